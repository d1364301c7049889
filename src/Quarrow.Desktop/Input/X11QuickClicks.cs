using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Input;

/// <summary>
/// Counts left clicks that raylib's once-per-poll button state cannot see: a press and release
/// that arrive within one poll (a quick click, a touchpad tap) leave the button up in both
/// polls. The X server's raw button events (XInput 2, on the display probe's connection) come one by
/// one, so a press followed by a release shows even then. They carry no window, so the host
/// counts them only while the pointer is over the game's window.
/// </summary>
sealed unsafe class X11QuickClicks : IQuickClicks, IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    // XGenericEventCookie on 64-bit Linux, inside a 192-byte XEvent.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public nint Data;
    }

    // The start of XIRawEvent: the button number is its detail.
    [StructLayout(LayoutKind.Explicit)]
    struct XIRawEvent { [FieldOffset(56)] public int Detail; }

    [DllImport(X11)] static extern int XInitThreads();
    [DllImport(X11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern int XPending(nint display);
    [DllImport(X11)] static extern int XNextEvent(nint display, XEvent* ev);
    [DllImport(X11)] static extern int XGetEventData(nint display, XEvent* cookie);
    [DllImport(X11)] static extern void XFreeEventData(nint display, XEvent* cookie);
    [DllImport(X11)] static extern int XFlush(nint display);
    [DllImport(Xi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    readonly Func<bool> pointerOverWindow;
    nint display;
    readonly int opcode;

    X11QuickClicks(nint display, int opcode, Func<bool> pointerOverWindow)
    {
        this.display = display;
        this.opcode = opcode;
        this.pointerOverWindow = pointerOverWindow;
    }

    /// <summary>
    /// Makes Xlib thread-aware, before any other call of it on any thread, so the connection can
    /// be opened on a worker while the window opens on this thread (the window library asks for
    /// the same; a second request changes nothing).
    /// </summary>
    public static void PrepareThreads()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XInitThreads();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the connection will not open either.
        }
    }

    /// <summary>Null where there is no X connection or the server has no input extension: then only raylib's state counts.</summary>
    /// <param name="connection">The connection the events come on; it stays the caller's, who closes it after the last frame.</param>
    /// <param name="pointerOverWindow">Whether the pointer is over the game's window now.</param>
    public static X11QuickClicks? TryOpen(Native.X11Connection? connection, Func<bool> pointerOverWindow)
    {
        nint display = connection?.Handle ?? 0;
        if (display == 0) return null;
        try
        {
            int major = 2, minor = 2;
            if (!connection!.QueryExtension("XInputExtension", out int opcode)
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
                return null;
            byte* mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &m, 1);
            XFlush(display);
            return new X11QuickClicks(display, opcode, pointerOverWindow);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public int TakeQuickClicks()
    {
        if (display == 0) return 0;
        int presses = 0, releases = 0;
        XEvent ev;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &ev);
            if (ev.Type != GenericEvent || ev.Extension != opcode || XGetEventData(display, &ev) == 0) continue;
            if (((XIRawEvent*)ev.Data)->Detail == LeftButton)
            {
                if (ev.EvType == XIRawButtonPress) presses++;
                else if (ev.EvType == XIRawButtonRelease) releases++;
            }
            XFreeEventData(display, &ev);
        }
        return presses == 0 || !pointerOverWindow() ? 0 : Math.Min(presses, releases);
    }

    /// <summary>Stops reading events; the connection itself is closed by its owner.</summary>
    public void Dispose() => display = 0;
}
