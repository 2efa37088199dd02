using System.Runtime.InteropServices;

namespace KilnEngine.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it finds no display,
/// so the X server named by DISPLAY is asked first.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display answers; otherwise why not.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "neither DISPLAY nor WAYLAND_DISPLAY is set" : null;
        try
        {
            var display = XOpenDisplay(x);
            if (display == IntPtr.Zero) return $"the X display '{x}' does not answer";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: leave it to the window library
        }
    }
}
