using System.Diagnostics;

namespace Empire.Engine.Benchmarks;

/// <summary>Window benchmarks started without a display run themselves again under xvfb-run.</summary>
public static class Xvfb
{
    /// <summary>Runs this benchmark again inside a virtual X server and passes its output through.</summary>
    public static int RunAgainUnderXvfb(Type entry, string[] args)
    {
        var self = Environment.ProcessPath!;
        var dll = entry.Assembly.Location;
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1400x24", self })
            start.ArgumentList.Add(a);
        if (!Path.GetFileNameWithoutExtension(self).Equals(Path.GetFileNameWithoutExtension(dll), StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(dll); // running through the dotnet host
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("There is no display and xvfb-run is not installed (apt-get install xvfb).");
            return 2;
        }
    }
}
