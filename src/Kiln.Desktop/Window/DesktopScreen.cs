using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>Screen facts of the window. <see cref="SimulatedNotch"/> shrinks the safe area as a phone's notch would.</summary>
public sealed class DesktopScreen : IScreenBackend
{
    public int Width => Math.Max(1, RL.GetScreenWidth());

    public int Height => Math.Max(1, RL.GetScreenHeight());

    public float Dpi => 96f * MathF.Max(1f, RL.GetWindowScaleDPI().X);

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
