using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Empire.Engine.Logging;

namespace Empire.Engine.Platform;

/// <summary>
/// Counts the window's left-button presses and releases as the window library receives them.
/// Raylib keeps only the button's state at the end of each event poll, so a press and release
/// that arrive in one poll (a quick click on a touchpad, or any click on a slow frame) leave no
/// trace there. The native library carries its window layer's mouse-button callback setter as a
/// local symbol; it is found through the library's own symbol table, and the counting callback
/// is put in front of Raylib's, which it calls for every event. Where the symbol table is not
/// available (another platform, a stripped build) the hook stays off and the state alone is read.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static int s_changes;

    /// <summary>Whether the counting callback is installed.</summary>
    public static bool Installed { get; private set; }

    /// <summary>The window is gone: its callback is no longer ours to call.</summary>
    public static void Forget()
    {
        Installed = false;
        s_previous = null;
        s_changes = 0;
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public static int TakeLeftChanges()
    {
        var n = s_changes;
        s_changes = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action is 0 or 1) s_changes++;
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    /// <summary>Installs the counting callback on the current window; false with the reason logged when it cannot.</summary>
    public static bool TryInstall(string libraryName, System.Reflection.Assembly owner)
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var path = MappedPath("lib" + libraryName + ".so");
            if (path == null || !NativeLibrary.TryLoad(libraryName, owner, null, out var handle)) return false;
            var symbols = ElfSymbols.Read(path, "IsMouseButtonDown", "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols.Count < 4
                || !NativeLibrary.TryGetExport(handle, "IsMouseButtonDown", out var a)
                || !NativeLibrary.TryGetExport(handle, "InitWindow", out var b))
            {
                Log.Info("[Input] the window library's button callback was not found; quick clicks are read from the button state");
                return false;
            }
            var bias = a - (nint)symbols["IsMouseButtonDown"];
            if (b - (nint)symbols["InitWindow"] != bias) return false; // the table does not describe the mapped library
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == 0) return false;
            s_previous = setCallback(window, &OnMouseButton);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException)
        {
            Log.Info($"[Input] quick clicks are read from the button state: {ex.Message}");
            return false;
        }
    }

    /// <summary>The file of a mapped shared library whose name ends with <paramref name="fileName"/>.</summary>
    private static string? MappedPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        var span = data.AsSpan();
        ulong U64(int at) => BitConverter.ToUInt64(data, at);
        uint U32(int at) => BitConverter.ToUInt32(data, at);
        ushort U16(int at) => BitConverter.ToUInt16(data, at);
        var sectionTable = checked((int)U64(0x28));
        var entrySize = U16(0x3A);
        var count = U16(0x3C);
        for (var i = 0; i < count; i++)
        {
            var s = sectionTable + i * entrySize;
            if (U32(s + 4) != 2) continue; // SHT_SYMTAB
            var offset = checked((int)U64(s + 0x18));
            var size = checked((int)U64(s + 0x20));
            var link = (int)U32(s + 0x28);
            var symSize = checked((int)U64(s + 0x38));
            var strings = checked((int)U64(sectionTable + link * entrySize + 0x18));
            for (var at = offset; at + symSize <= offset + size; at += symSize)
            {
                var nameAt = strings + (int)U32(at);
                var end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(data, nameAt, end);
                if (wanted.Contains(name) && U64(at + 8) != 0) found[name] = U64(at + 8);
            }
        }
        return found;
    }
}
