namespace KilnEngine.UI;

/// <summary>Four corners in screen pixels (counter-clockwise from the bottom-left) and their texture coordinates (v up).</summary>
public readonly record struct UiFreeQuad(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3)
{
    public Rect Bounds => Rect.MinMaxRect(
        MathF.Min(MathF.Min(P0.x, P1.x), MathF.Min(P2.x, P3.x)), MathF.Min(MathF.Min(P0.y, P1.y), MathF.Min(P2.y, P3.y)),
        MathF.Max(MathF.Max(P0.x, P1.x), MathF.Max(P2.x, P3.x)), MathF.Max(MathF.Max(P0.y, P1.y), MathF.Max(P2.y, P3.y)));
}
