using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Every mouse-button press and release of the X server, in order, read on a connection of our own
/// through the X input extension's raw events. The window library only reports whether a button is
/// down when a frame polls it, so a press and a release that both arrive between two polls (a
/// touchpad tap, a quick click during a slow frame) leave no trace there; this queue keeps them.
/// Raw events carry no window or position: the caller decides whether the pointer was over the game.
/// Unavailable (and silent) without an X display or without version 2 of the extension. Main thread only.
/// </summary>
sealed unsafe class X11RawButtons : IDisposable
{
    const string LibX11 = "libX11.so.6";
    const string LibXi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;

    /// <summary>One press (<see cref="Down"/>) or release of X button <see cref="Button"/> (1 left, 2 middle, 3 right), after the user's button mapping.</summary>
    public readonly record struct ButtonEvent(int Button, bool Down);

    nint display;
    readonly int opcode;
    readonly byte[] mapping = new byte[32];
    readonly int mapped;
    readonly Queue<ButtonEvent> pending = new();

    X11RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        fixed (byte* m = mapping)
            mapped = XGetPointerMapping(display, m, mapping.Length);
    }

    /// <summary>Opens the listener, or null where there is no X display or no raw input events.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0)
                return null;
            // From version 2.1 the server sends raw events to every client that asked, also while another
            // client (the window library, after a press on its window) holds the pointer grabbed; a
            // 2.0 client would get the press and then no release until the grab ends.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event the server has sent since the last call into the queue.</summary>
    public void Pump()
    {
        if (display == 0)
            return;
        XEvent ev;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != opcode || XGetEventData(display, cookie) == 0)
                continue;
            try
            {
                if (cookie->Header.EvType is XI_RawButtonPress or XI_RawButtonRelease)
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    int button = raw->Detail;
                    // Raw events report the physical button; a left-handed mapping swaps them.
                    if (button >= 1 && button <= mapped && mapping[button - 1] != 0)
                        button = mapping[button - 1];
                    pending.Enqueue(new ButtonEvent(button, cookie->Header.EvType == XI_RawButtonPress));
                }
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    /// <summary>
    /// Where the pointer is now on the X screen, asked of the server itself: the window library only
    /// learns of a motion at its own next poll, so a move and a click that arrive together would put the
    /// click where the pointer was before. Asked before <see cref="Pump"/>, every button event up to
    /// this moment is then in the queue. False without a display.
    /// </summary>
    public bool TryQueryPointer(out int rootX, out int rootY)
    {
        rootX = rootY = 0;
        if (display == 0)
            return false;
        return XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out rootX, out rootY, out _, out _, out _) != 0;
    }

    /// <summary>Takes the oldest queued event; false when the queue is empty.</summary>
    public bool TryTake(out ButtonEvent e) => pending.TryDequeue(out e);

    public void Dispose()
    {
        if (display != 0)
            XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int Type;
    }

    // The fields every generic (extension) event starts with.
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public XGenericEventHeader Header;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public XGenericEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport(LibX11)] static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] static extern int XFlush(nint display);
    [DllImport(LibX11)] static extern int XPending(nint display);
    [DllImport(LibX11)] static extern int XNextEvent(nint display, XEvent* ev);
    [DllImport(LibX11)] static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] static extern int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(LibX11)] static extern int XGetPointerMapping(nint display, byte* map, int count);
    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibXi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
