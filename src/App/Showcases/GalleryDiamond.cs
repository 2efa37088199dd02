using KilnEngine;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>A diamond drawn from one free quad: the corners of the rectangle pulled to its edge middles.</summary>
public sealed class GalleryDiamond : Graphic
{
    protected override void Emit(UiDrawList list, in UiDrawContext context)
    {
        var r = LocalToScreen(context.Canvas, RectTransform.Rect);
        var c = r.center;
        list.AddFreeQuad(new UiFreeQuad(
            new Vector2(c.x, r.yMin), new Vector2(r.xMax, c.y), new Vector2(c.x, r.yMax), new Vector2(r.xMin, c.y),
            new Vector2(0.5f, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, 0.5f)), FinalColor(context), null);
    }
}
