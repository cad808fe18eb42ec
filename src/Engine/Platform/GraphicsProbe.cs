using System.Runtime.InteropServices;

namespace Empire.Engine.Platform;

/// <summary>
/// Checks, before the window library is started, that the X display can be opened and offers
/// an OpenGL frame-buffer configuration. The window library does not survive a display without
/// GLX (it crashes instead of failing), so the engine asks first and explains what is missing.
/// A display that passed stays open until <see cref="Release"/>, called once the window library
/// holds its own connection: an X server without other clients (a bare Xvfb) resets when its last
/// client leaves, and refuses connections while it does, so closing the probe's connection first
/// would let the window library meet a resetting server (and crash in it).
/// </summary>
internal static unsafe class GraphicsProbe
{
    private const string X11 = "libX11.so.6";
    private const string GL = "libGL.so.1";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(GL)] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);
    [DllImport(GL)] private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(GL)] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);

    // what the window library asks for: an OpenGL 3.3 core context
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1;

    private static bool _xError;

    /// <summary>The probe's connection to a display that passed, held until the window is open.</summary>
    private static IntPtr _held;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        _xError = true;
        return 0;
    }

    private const int GLX_DOUBLEBUFFER = 5, GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10;
    private const int GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;

    /// <summary>
    /// Null when a GL window can be made on $DISPLAY; else what is missing, in a few words, and
    /// whether the display itself is the problem (rather than OpenGL).
    /// </summary>
    public static (string detail, bool display)? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("the X11 library is missing (libx11-6)", true);
        }
        if (display == IntPtr.Zero) return ($"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened", true);
        var passed = false;
        try
        {
            if (XQueryExtension(display, "GLX", out _, out _, out _) == 0) return ("the X server offers no GLX", false);
            var attributes = stackalloc int[]
            {
                GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1,
                GLX_RED_SIZE, 8, GLX_GREEN_SIZE, 8, GLX_BLUE_SIZE, 8, 0,
            };
            IntPtr configs;
            int count;
            try { configs = glXChooseFBConfig(display, XDefaultScreen(display), attributes, out count); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return ("the OpenGL library is missing (libgl1)", false);
            }
            if (configs == IntPtr.Zero || count <= 0)
            {
                if (configs != IntPtr.Zero) XFree(configs);
                return ("no OpenGL frame-buffer configuration is available", false);
            }
            var config = *(IntPtr*)configs;
            passed = CanCreateCoreContext(display, config);
            XFree(configs);
            return passed ? null : ("no OpenGL 3.3 driver could create a context (is libgl1-mesa-dri installed?)", false);
        }
        finally
        {
            if (passed)
            {
                Release();
                _held = display;
            }
            else XCloseDisplay(display);
        }
    }

    /// <summary>Closes the connection a passed check kept open (once the window library has its own, or failed).</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    /// <summary>
    /// Tries the context the window library will make. Without a GL driver the library crashes
    /// instead of failing, so the attempt is made here first, with X errors caught.
    /// </summary>
    private static bool CanCreateCoreContext(IntPtr display, IntPtr config)
    {
        var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (create == null) return false;
        var attributes = stackalloc int[]
        {
            GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
            GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
        };
        _xError = false;
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            var context = create(display, config, IntPtr.Zero, 1, attributes);
            XSync(display, 0);
            if (context == IntPtr.Zero || _xError) return false;
            glXDestroyContext(display, context);
            XSync(display, 0);
            return true;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }
}
