namespace KilnEngine.UI;

public enum CanvasScaleMode
{
    /// <summary>The scale factor stays as set.</summary>
    ConstantPixelSize,
    /// <summary>The scale follows the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}
