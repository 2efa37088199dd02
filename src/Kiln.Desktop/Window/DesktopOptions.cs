namespace KilnEngine.Desktop;

/// <summary>How the window opens.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Selvaro";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;
    /// <summary>Smallest size the window may be made; tiny windows still draw.</summary>
    public int MinWidth { get; init; } = 160;
    public int MinHeight { get; init; } = 120;
    /// <summary>A simulated phone notch (see <see cref="DesktopScreen.SimulatedNotch"/>).</summary>
    public Insets Notch { get; init; }
    /// <summary>Make touches from the mouse (see <see cref="TouchSimulation"/>).</summary>
    public bool SimulateTouches { get; init; }
    /// <summary>Try to open the sound card; without one the app runs silent.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Shown the moment the window opens, before the first scene has drawn anything.</summary>
    public Color OpeningColor { get; init; } = Color.black;
}
