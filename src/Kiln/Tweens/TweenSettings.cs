namespace KilnEngine;

/// <summary>
/// One tween of a <see cref="TweenAnimation"/>, as a template stores it. <see cref="To"/> holds the end value:
/// x, y, z for moves and scale, x alone for one axis and for alpha, r, g, b, a for colour. Read only once the
/// component has made its tweens (copies of a template share these records).
/// </summary>
public sealed class TweenSettings
{
    public TweenKind Kind = TweenKind.Move;
    public Vector4 To;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Tweens.DefaultEase;
    public int Loops = 1;
    public TweenLoopMode LoopMode;
    public bool Relative;
    public bool Snap;
    public bool IgnoreTimeScale;
}
