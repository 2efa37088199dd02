/*
 * At each draw this reads the field's caret, anchor and text layout, and adds either one quad per
 * selected span or a single caret quad. Boxes are built in the label's local space and then
 * converted to the screen.
 */
namespace KilnEngine.UI;

/// <summary>Draws an input field's selection highlight and blinking caret over its text; created by the field.</summary>
public sealed class InputCaret : Graphic
{
    /// <summary>
    /// It lies over the label, so it must not take pointer hits.
    /// </summary>
    public InputCaret() => RaycastTarget = false;

    public InputField? Field { get; set; }

    protected internal override void Emit(UiDrawList list, in UiDrawContext context)
    {
        if (Field is not { IsFocused: true } field || field.TextComponent is not { } text) return;
        var layout = text.Layout;
        var r = text.RectTransform.Rect;
        int caret = field.CaretPosition, anchor = field.SelectionAnchor;
        if (caret != anchor)
        {
            int from = Math.Min(caret, anchor), to = Math.Max(caret, anchor);
            // in mixed text one selected range can show as several spans
            foreach (var line in layout.Lines)
                foreach (var (x0, x1) in layout.SelectionSpans(line, from, to))
                {
                    // Baselines count up from the rectangle's bottom: with line height 24, ascent
                    // 18 and baseline 50, the box spans 44 to 68.
                    var box = new Rect(r.xMin + x0, r.yMin + line.Baseline - (layout.LineHeight - layout.Ascent), x1 - x0, layout.LineHeight);
                    list.AddQuad(UiGeometry.LocalToScreen(text.Transform, box, context.Canvas), field.SelectionColor, null, new Rect(0, 0, 1, 1));
                }
        }
        else if (field.CaretVisible)
        {
            var (line, x) = field.CaretLocation();
            // Without any line, the caret stands where a first line at the top would.
            float baseline = line?.Baseline ?? (r.height - layout.Ascent);
            float height = layout.LineHeight > 0 ? layout.LineHeight : text.FontSize * 1.2f;
            var box = new Rect(r.xMin + x, r.yMin + baseline - (height - layout.Ascent), field.CaretWidth, height);
            list.AddQuad(UiGeometry.LocalToScreen(text.Transform, box, context.Canvas), field.CaretColor, null, new Rect(0, 0, 1, 1));
        }
    }
}
