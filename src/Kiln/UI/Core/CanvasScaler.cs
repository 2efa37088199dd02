namespace KilnEngine.UI;

/// <summary>
/// Scales a root canvas so a layout made for <see cref="ReferenceResolution"/> fits other screens.
/// <see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height, values between blend the two
/// logarithmically (so halving one axis and doubling the other cancels out at 0.5).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public float MatchWidthOrHeight { get; set; }

    /// <summary>Used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.x <= 0 || ReferenceResolution.y <= 0 || screenWidth <= 0 || screenHeight <= 0)
            return ScaleFactor;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenWidth / ReferenceResolution.x), logH = MathF.Log2(screenHeight / ReferenceResolution.y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }
}
