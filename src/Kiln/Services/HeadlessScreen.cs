namespace KilnEngine;

/// <summary>A fixed-size screen for tests and headless runs; every fact can be set.</summary>
public sealed class HeadlessScreen : IScreenBackend
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 96f;
    Rect? m_safeArea;
    public Rect SafeArea { get => m_safeArea ?? new Rect(0, 0, Width, Height); set => m_safeArea = value; }
}
