using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can open here, asked before raylib is: raylib's window library is built for X11 only, and
/// when it can't reach an X server it warns twice and then crashes the process inside InitWindow. Opening and
/// closing a connection of our own through Xlib (the library the window library loads anyway) answers the
/// question without that risk, and covers a DISPLAY that names no running server or refuses us, and a server
/// without the GLX extension that OpenGL windows need.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY or use --headless";

    /// <summary>Null when an X server answers on DISPLAY; otherwise the one line that says why not.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // A Wayland session's own socket is no help to an X11-only window; XWayland sets DISPLAY when it runs.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? NoDisplay
                : NoDisplay + " (the game's window needs X11; this Wayland session has no XWayland DISPLAY)";
        }
        IntPtr connection;
        try { connection = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return $"no display: the X11 client library (libX11.so.6) is missing; install it or use --headless"; }
        catch (EntryPointNotFoundException) { return $"no display: the X11 client library (libX11.so.6) is unusable; use --headless"; }
        if (connection == IntPtr.Zero) return $"{NoDisplay} (the X server at DISPLAY={Printable(display)} can't be reached)";
        try
        {
            // Without GLX the window library's init fails the same way, and raylib crashes on it just the same.
            return XQueryExtension(connection, "GLX\0"u8.ToArray(), out _, out _, out _) == 0
                ? $"no OpenGL: the X server at DISPLAY={Printable(display)} has no GLX, which the game's window needs; use another display or --headless"
                : null;
        }
        finally { _ = XCloseDisplay(connection); }
    }

    private static string Printable(string text) =>
        string.Concat(text.Take(64).Select(c => char.IsControl(c) ? '?' : c));

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XQueryExtension(IntPtr display, byte[] name, out int majorOpcode, out int firstEvent, out int firstError);
}
