namespace KilnEngine;

/// <summary>
/// A sprite standing in the world: a quad in the node's XY plane, <see cref="Sprite.PixelsPerUnit"/> pixels to a
/// unit, centred on the node. A missing sprite draws the placeholder checker.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.white;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Size in local units.</summary>
    public Vector2 Size => Sprite is { } s && IsAlive(s) ? new Vector2(s.Rect.width / s.PixelsPerUnit, s.Rect.height / s.PixelsPerUnit) : Vector2.one;

    public override float LocalBoundingRadius => Size.magnitude * 0.5f;
}
