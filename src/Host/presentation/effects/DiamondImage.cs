/*
 * Draws the sprite as one free quad whose corners slide along the rectangle's edges by fractions
 * of its size. Emit finds the corners in local space, then maps each to the screen and to the
 * sprite's UV rectangle, so the picture is cropped, not squeezed.
 */
using KilnEngine;
using KilnEngine.UI;

/// <summary>An image whose four corners are pulled towards the middles of its edges: with the defaults, a diamond.</summary>
public class DiamondImage : Image
{
    public float topOffset = 0.5f;
    public float leftOffset = 0.5f;
    public float bottomOffset = 0.5f;
    public float rightOffset = 0.5f;

    protected override void Emit(UiDrawList list, in UiDrawContext context)
    {
        var color = FinalColor(context);
        if (Material is { } material) color *= material.Color;
        var r = RectTransform.Rect;
        float w = r.width, h = r.height;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        // the image's corners 0..3 run bottom-left, top-left, top-right, bottom-right
        var v0 = new Vector2(r.xMin + w * bottomOffset, r.yMin);
        // At height 60 and offset 0.5 this corner sits 30 below the top; offset 0 keeps it
        // top-left.
        var v1 = new Vector2(r.xMin, r.yMax - h * leftOffset);
        var v2 = new Vector2(r.xMax - w * topOffset, r.yMax);
        var v3 = new Vector2(r.xMax, r.yMin + h * rightOffset);
        // Corners and UVs must share one order, here counter-clockwise from v0.
        list.AddFreeQuad(new UiFreeQuad(
            Screen(v0, context.Canvas), Screen(v3, context.Canvas), Screen(v2, context.Canvas), Screen(v1, context.Canvas),
            Uv(v0), Uv(v3), Uv(v2), Uv(v1)), color, Sprite?.Texture);

        // An empty side yields fraction 0 instead of dividing by zero.
        Vector2 Uv(Vector2 p) => new(uv.x + uv.width * (w > 0 ? (p.x - r.xMin) / w : 0), uv.y + uv.height * (h > 0 ? (p.y - r.yMin) / h : 0));
    }

    Vector2 Screen(Vector2 local, Canvas canvas) => canvas.WorldToScreen(Transform.TransformPoint(new Vector3(local.x, local.y, 0)));
}
