namespace KilnEngine;

/// <summary>The screen the app draws on. <see cref="Backend"/> is chosen at start-up (window or headless).</summary>
public static class Screen
{
    public static IScreenBackend Backend { get; set; } = new HeadlessScreen();

    public static int Width => Backend.Width;
    public static int Height => Backend.Height;
    public static float Dpi => Backend.Dpi;
    public static Rect SafeArea => Backend.SafeArea;

    /// <summary>Seconds of idleness before the screen may dim; -1 keeps it awake.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public const int NeverSleep = -1;
}
