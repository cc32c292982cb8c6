using System.Runtime.InteropServices;

namespace Engine.Desktop.Input;

/// <summary>
/// Mouse button presses and releases as the X server reports them, in order, since the last poll.
/// Raylib 5.5 keeps mouse buttons only as the state at the end of its event poll and has no queue for them,
/// so a click whose press and release fall between two frames (a touchpad tap, a quick click) never shows
/// there. This listens on a connection of its own for the X Input extension's raw button events, which any
/// client may select on the root window. Without X11 or that extension it stays off and raylib's state is all
/// there is.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;
    // X buttons 4..7 are wheel steps, which raylib reports as scrolling.

    private nint _display;
    private readonly int _opcode;
    private readonly List<(int Button, bool Down)> _events = new();

    private X11ButtonEvents(nint display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>Listens when the X server has the extension (version 2.2, whose raw events ignore grabs); null otherwise.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var em = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &em, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            _ = XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The presses and releases that arrived since the last call. Raw events come from every window: presses
    /// count only while <paramref name="ours"/> (the pointer is over our window); releases always do, so a
    /// button let go outside does not stay down.
    /// </summary>
    public IReadOnlyList<(int Button, bool Down)> Poll(bool ours)
    {
        _events.Clear();
        if (_display == 0) return _events;
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XiRawButtonPress or XiRawButtonRelease)) continue;
                int detail = ((XIRawEventHead*)cookie->Data)->Detail;
                // X numbers left 1, middle 2, right 3; the engine left 0, right 1, middle 2.
                int button = detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                bool down = cookie->EvType == XiRawButtonPress;
                if (button >= 0 && (ours || !down)) _events.Add((button, down));
            }
            finally { XFreeEventData(_display, cookie); }
        }
        return _events;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // The start of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
