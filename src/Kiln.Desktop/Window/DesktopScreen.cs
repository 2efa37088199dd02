using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>Screen facts of the window. <see cref="SimulatedNotch"/> shrinks the safe area as a phone's notch would.</summary>
public sealed class DesktopScreen : IScreenBackend
{
    public int Width => Math.Max(1, RL.GetScreenWidth());

    public int Height => Math.Max(1, RL.GetScreenHeight());

    /// <summary>Dots per inch of the window's monitor, from its size in pixels and millimetres; 96 when the monitor does not say.</summary>
    public float Dpi
    {
        get
        {
            int monitor = RL.GetCurrentMonitor();
            return DpiOf(RL.GetMonitorWidth(monitor), RL.GetMonitorPhysicalWidth(monitor));
        }
    }

    /// <summary>A width in pixels over one in millimetres; 96 for a missing or implausible size.</summary>
    public static float DpiOf(int pixels, int millimetres)
    {
        float dpi = pixels > 0 && millimetres > 0 ? pixels * 25.4f / millimetres : 0f;
        return dpi is >= 20f and <= 2000f ? dpi : FallbackDpi;
    }

    public const float FallbackDpi = 96f;

    /// <summary>Pixels cut from the top (and, for the home bar, the bottom) of the safe area; zero by default.</summary>
    public Insets SimulatedNotch { get; set; }

    public Rect SafeArea
    {
        get
        {
            var n = SimulatedNotch;
            float w = Math.Max(0f, Width - n.left - n.right), h = Math.Max(0f, Height - n.top - n.bottom);
            return new Rect(n.left, n.bottom, w, h);
        }
    }
}
