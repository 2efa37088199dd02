namespace KilnEngine.UI;

/// <summary>Clips drawing and pointer hits of the node's descendants to its rectangle (nested masks intersect).</summary>
public class RectMask : Behaviour
{
    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect ScreenRect(Canvas canvas) => Node.RectTransform is { } rt ? UiGeometry.LocalToScreen(rt, rt.Rect, canvas) : Rect.zero;
}
