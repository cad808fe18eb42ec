using System.Runtime.InteropServices;

namespace Empire.Engine.Platform;

/// <summary>
/// Checks, before the window library is started, that the X display can be opened and offers
/// an OpenGL frame-buffer configuration. The window library does not survive a display without
/// GLX (it crashes instead of failing), so the game asks first and explains what is missing.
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
            if (configs != IntPtr.Zero) XFree(configs);
            return configs == IntPtr.Zero || count <= 0 ? ("no OpenGL frame-buffer configuration is available", false) : null;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
