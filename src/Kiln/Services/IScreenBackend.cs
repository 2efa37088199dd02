namespace KilnEngine;

/// <summary>Screen facts from the backend (window or headless); pixels, origin bottom-left.</summary>
public interface IScreenBackend
{
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    Rect SafeArea { get; }
}
