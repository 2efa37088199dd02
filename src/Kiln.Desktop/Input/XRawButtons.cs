using System.Runtime.InteropServices;

namespace KilnEngine.Desktop;

/// <summary>
/// Mouse presses straight from the X server. The window library keeps only each button's state at the end of
/// a poll, and its own event callbacks are not exported from its native build, so a click whose press and
/// release both fall between two polls (a touchpad tap, a scripted click) never shows there. This second
/// connection selects the XInput2 raw button events on the root window (raw events reach every client that
/// asks, beside the window library's own selection) and reports which buttons were pressed and how many
/// wheel notches turned since the last drain. Raw events carry no window: the caller counts them only while
/// the pointer is over its window.
/// </summary>
internal sealed partial class XRawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XiRawButtonPress = 15, XIAllMasterDevices = 1;
    // XGenericEventCookie on LP64: type@0, extension@32, evtype@36, data@48; XIRawEvent.detail@56.
    const int ExtensionOffset = 32, EvtypeOffset = 36, DataOffset = 48, DetailOffset = 56, XEventSize = 192;

    IntPtr m_display;
    readonly IntPtr m_event;
    readonly int m_opcode;

    XRawButtons(IntPtr display, int opcode)
    {
        m_display = display;
        m_opcode = opcode;
        m_event = Marshal.AllocHGlobal(XEventSize);
    }

    /// <summary>Null when there is no X display or it has no XInput 2 (a Wayland session, a bare server).</summary>
    public static XRawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2; // 2.1 and later deliver raw events of the master pointer, once per press
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            Span<byte> bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            unsafe
            {
                fixed (byte* p = bits)
                {
                    var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = (IntPtr)p };
                    XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                }
            }
            XFlush(display);
            return new XRawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads every queued event: sets <paramref name="pressed"/>[0 left, 1 right, 2 middle] for each press seen and
    /// counts wheel notches (buttons 4 and 5 up and down, 6 and 7 left and right), which the window library would
    /// fold into one per poll.
    /// </summary>
    public Vector2 Drain(bool[] pressed)
    {
        var wheel = Vector2.zero;
        if (m_display == IntPtr.Zero) return wheel;
        while (XPending(m_display) > 0)
        {
            XNextEvent(m_display, m_event);
            if (Marshal.ReadInt32(m_event) != GenericEvent || Marshal.ReadInt32(m_event, ExtensionOffset) != m_opcode) continue;
            if (XGetEventData(m_display, m_event) == 0) continue;
            try
            {
                if (Marshal.ReadInt32(m_event, EvtypeOffset) != XiRawButtonPress) continue;
                switch (Marshal.ReadInt32(Marshal.ReadIntPtr(m_event, DataOffset), DetailOffset))
                {
                    case 1: pressed[0] = true; break;
                    case 3: pressed[1] = true; break;
                    case 2: pressed[2] = true; break;
                    case 4: wheel.y += 1; break;
                    case 5: wheel.y -= 1; break;
                    case 6: wheel.x += 1; break;
                    case 7: wheel.x -= 1; break;
                }
            }
            finally { XFreeEventData(m_display, m_event); }
        }
        return wheel;
    }

    public void Dispose()
    {
        if (m_display == IntPtr.Zero) return;
        XCloseDisplay(m_display);
        m_display = IntPtr.Zero;
        Marshal.FreeHGlobal(m_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
