using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// What a window manager would do and xdotool cannot without one: ask a window to close as its close button
/// does (a WM_DELETE_WINDOW message), take the focus away from every window.
/// </summary>
public static class X11Window
{
    const int ClientMessage = 33;

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte[] xevent);

    [DllImport("libX11.so.6")]
    static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>Moves the keyboard focus to the root window, away from every application window.</summary>
    public static void FocusRoot(string displayName)
    {
        var display = Open(displayName);
        try
        {
            XSetInputFocus(display, XDefaultRootWindow(display), 2, 0);
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    static IntPtr Open(string displayName)
    {
        var display = XOpenDisplay(displayName);
        return display != IntPtr.Zero ? display : throw new InvalidOperationException($"Failed to open display '{displayName}'.");
    }

    public static void RequestClose(string displayName, ulong window)
    {
        var display = Open(displayName);
        try
        {
            // XClientMessageEvent inside a 192-byte XEvent (LP64): type, serial, send_event, display, window,
            // message_type, format, data.l[5]
            var e = new byte[192];
            BitConverter.GetBytes(ClientMessage).CopyTo(e, 0);
            BitConverter.GetBytes(1).CopyTo(e, 16);
            BitConverter.GetBytes(display.ToInt64()).CopyTo(e, 24);
            BitConverter.GetBytes(window).CopyTo(e, 32);
            BitConverter.GetBytes(XInternAtom(display, "WM_PROTOCOLS", 0)).CopyTo(e, 40);
            BitConverter.GetBytes(32).CopyTo(e, 48);
            BitConverter.GetBytes(XInternAtom(display, "WM_DELETE_WINDOW", 0)).CopyTo(e, 56);
            if (XSendEvent(display, window, 0, 0, e) == 0) throw new InvalidOperationException($"Failed to send the close request to window {window}.");
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }
}
