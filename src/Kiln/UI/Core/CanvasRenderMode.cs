namespace KilnEngine.UI;

public enum CanvasRenderMode
{
    /// <summary>Covers the screen; one UI unit is one pixel times the scale factor.</summary>
    ScreenSpace,
    /// <summary>A rectangle in the world, seen through <see cref="Canvas.WorldCamera"/>.</summary>
    WorldSpace,
}
