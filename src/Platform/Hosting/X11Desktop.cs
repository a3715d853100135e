using System.Runtime.InteropServices;

namespace Stumpvale.Platform;

/// <summary>
/// What the window host asks the X server itself, on a connection of its own, where raylib has no answer: the
/// desktop's work area (the screen less its panels), whether the window is minimised or unmapped, and the mouse
/// buttons' raw presses and releases, which raylib folds into one state per frame (a click shorter than a frame
/// leaves no trace there). Everything here is optional: without X11 (or XInput 2) each query says it does not know.
/// </summary>
internal sealed unsafe class X11Desktop : IDisposable
{
    const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    [DllImport(LibX11)] static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(LibX11)]
    static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint reqType, out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint prop);
    [DllImport(LibX11)] static extern int XFree(nint data);
    [DllImport(LibX11)] static extern int XPending(nint display);
    [DllImport(LibX11)] static extern int XNextEvent(nint display, byte* ev);
    [DllImport(LibX11)] static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport(LibX11)] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XFlush(nint display);
    [DllImport(LibX11)] static extern int XGetWindowAttributes(nint display, nint window, byte* attributes);
    [DllImport(LibX11)] static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(LibXi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    const int GenericEvent = 35, XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;
    const int IsViewable = 2, IconicState = 3;

    readonly nint _display;
    readonly nint _wmState;
    readonly int _xiOpcode = -1;
    readonly byte[] _event = new byte[192];
    readonly byte[] _attributes = new byte[256];

    /// <summary>Raw presses and releases of the left button since the last <see cref="TakeLeftButton"/>.</summary>
    int _presses, _releases;

    public bool HasRawButtons => _xiOpcode >= 0;

    X11Desktop(nint display)
    {
        _display = display;
        // Asked every few frames: look the atom up once.
        _wmState = XInternAtom(display, "WM_STATE", 0);
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return;
            // 2.1 or later: raw events then also come while another client (the game window's own implicit grab
            // during a click) holds the pointer; with 2.0 the release of a click would never arrive.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return;
            // Raw events of the root window reach every client that asks, whatever window has the pointer or a grab,
            // and take nothing from the game window's own events.
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return;
            XFlush(display);
            _xiOpcode = opcode;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("XInput 2 is not available: a click shorter than a frame may be missed");
        }
    }

    /// <summary>A connection to the X display, or null where there is none; throws DllNotFoundException without libX11.</summary>
    public static X11Desktop? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var d = XOpenDisplay(0);
        return d == 0 ? null : new X11Desktop(d);
    }

    /// <summary>The work area of the desktop (_NET_WORKAREA of the window manager), or null when none is published.</summary>
    public PixelRect? WorkArea()
    {
        var atom = XInternAtom(_display, "_NET_WORKAREA", 1);
        if (atom == 0) return null;
        const nint XaCardinal = 6;
        if (XGetWindowProperty(_display, XDefaultRootWindow(_display), atom, 0, 4, 0, XaCardinal,
                out _, out int format, out nint items, out _, out nint prop) != 0 || prop == 0) return null;
        try
        {
            if (format != 32 || items < 4) return null;
            // Format 32 comes as C longs.
            var v = (nint*)prop;
            var r = new PixelRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
            return r.Width > 0 && r.Height > 0 ? r : null;
        }
        finally { XFree(prop); }
    }

    /// <summary>The X window of this process that carries a title (GLFW marks its window with _NET_WM_PID), or 0.</summary>
    public nint FindOwnWindow()
    {
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        return pidAtom == 0 ? 0 : Search(XDefaultRootWindow(_display), pidAtom, Environment.ProcessId, 0);
    }

    nint Search(nint window, nint pidAtom, int pid, int depth)
    {
        if (XQueryTree(_display, window, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            var list = (nint*)children;
            for (int i = 0; i < count; i++)
            {
                var w = list[i];
                const nint XaCardinal = 6;
                if (XGetWindowProperty(_display, w, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nint items, out _, out nint prop) == 0 && prop != 0)
                {
                    bool mine = format == 32 && items == 1 && *(nint*)prop == pid;
                    XFree(prop);
                    if (mine) return w;
                }
                // A window manager puts the window inside a frame or two of its own.
                if (depth < 3)
                {
                    var found = Search(w, pidAtom, pid, depth + 1);
                    if (found != 0) return found;
                }
            }
            return 0;
        }
        finally { if (children != 0) XFree(children); }
    }

    /// <summary>Whether the window (an X window id) is minimised (iconic) or not shown at all.</summary>
    public bool IsMinimizedOrHidden(nint window)
    {
        if (window == 0) return false;
        fixed (byte* a = _attributes)
        {
            if (XGetWindowAttributes(_display, window, a) == 0) return false;
            // XWindowAttributes.map_state sits at byte 92 on 64-bit Linux.
            int mapState = *(int*)(a + 92);
            if (mapState != IsViewable) return true;
        }
        if (_wmState == 0) return false;
        if (XGetWindowProperty(_display, window, _wmState, 0, 2, 0, _wmState, out _, out int format, out nint items, out _, out nint prop) != 0 || prop == 0)
            return false;
        try { return format == 32 && items >= 1 && *(nint*)prop == IconicState; }
        finally { XFree(prop); }
    }

    /// <summary>Reads the raw button events that arrived since the last call and returns the left button's counts.</summary>
    public (int presses, int releases) TakeLeftButton()
    {
        if (_xiOpcode < 0) return (0, 0);
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent) continue;
                // XGenericEventCookie: type, serial, send_event, display, then extension at 32, evtype at 36, data at 48.
                if (*(int*)(ev + 32) != _xiOpcode) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                int evtype = *(int*)(ev + 36);
                var data = *(byte**)(ev + 48);
                // XIRawEvent: ..., time at 40, deviceid 48, sourceid 52, detail (the button) at 56.
                int button = data != null ? *(int*)(data + 56) : 0;
                if (button == 1)
                {
                    if (evtype == XIRawButtonPress) _presses++;
                    else if (evtype == XIRawButtonRelease) _releases++;
                }
                XFreeEventData(_display, ev);
            }
        }
        var r = (_presses, _releases);
        _presses = _releases = 0;
        return r;
    }

    public void Dispose() => XCloseDisplay(_display);
}
