namespace KilnEngine.UI;

/// <summary>
/// A scroll view whose content two fingers pinch between scale 1 and 3, kept covering the viewport; one finger
/// (or the mouse) drags as usual. Two fingers never pan, and when one of them lifts the other starts a fresh
/// drag where it is, so the content does not jump.
/// </summary>
public class MapRect : ScrollView
{
    int touchNum;
    float preX, preY;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.TouchCount <= 1) base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        int n = Input.TouchCount;
        if (n >= 2)
        {
            touchNum = n;
            return;
        }
        if (n == 1 && touchNum >= 2)
        {
            touchNum = 1;
            // begin where the remaining finger is now, not where the gesture first went down
            var press = eventData.PressPosition;
            eventData.PressPosition = eventData.Position;
            base.OnBeginDrag(eventData);
            eventData.PressPosition = press;
            return;
        }
        base.OnDrag(eventData);
    }

    protected override void OnFrame()
    {
        if (Input.TouchCount != 2) return;
        Touch first = Input.GetTouch(0), second = Input.GetTouch(1);
        float dx = MathF.Abs(first.Position.x - second.Position.x), dy = MathF.Abs(first.Position.y - second.Position.y);
        if (second.Phase == TouchPhase.Began || first.Phase != TouchPhase.Moved || second.Phase != TouchPhase.Moved)
        {
            (preX, preY) = (dx, dy);
            return;
        }
        if (Content is { } content && content.Rect.width > 0f)
        {
            float scale = content.LocalScale.x + (dx + dy - preX - preY) / (content.Rect.width * 0.9f);
            if (scale > 1f && scale < 3f) Zoom(content, scale);
        }
        (preX, preY) = (dx, dy);
    }

    /// <summary>
    /// Scales the content and clamps its centre so that it still covers the viewport. The clamp is measured from
    /// the viewport's centre; z keeps scale 1 so the content stays invertible for hit tests below it.
    /// </summary>
    void Zoom(RectTransform content, float scale)
    {
        content.LocalScale = new Vector3(scale, scale, 1f);
        var view = ViewRect;
        float limX = MathF.Max(0f, scale * content.Rect.width * 0.5f - view.Rect.width * 0.5f);
        float limY = MathF.Max(0f, scale * content.Rect.height * 0.5f - view.Rect.height * 0.5f);
        var local = view.InverseTransformPoint(content.Position) - new Vector3(view.Rect.center.x, view.Rect.center.y, 0f);
        local.x = Math.Clamp(local.x, -limX, limX);
        local.y = Math.Clamp(local.y, -limY, limY);
        content.Position = view.TransformPoint(local + new Vector3(view.Rect.center.x, view.Rect.center.y, 0f));
    }
}
