namespace KilnEngine.UI;

/// <summary>
/// A text label: font size, colour, alignment, wrapping, overflow and line spacing, shaped and laid out
/// bidirectionally by the current <see cref="TextEngine"/> with the fallback chain of its <see cref="Font"/>
/// (a Persian or Arabic text reads right to left in any label). The layout is cached until something that
/// decides it changes.
/// </summary>
public class Text : Graphic, ILayoutSize
{
    TextLayout? m_layout;
    TextSettings m_layoutKey;

    public Text() => Color = new Color(0.12f, 0.12f, 0.14f);

    public string Value { get; set; } = "";

    /// <summary>Null uses <see cref="FontLibrary.Default"/>.</summary>
    public Font? Font { get; set; }

    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Line distance as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The current layout (in the label's rectangle, origin at its lower-left corner).</summary>
    public TextLayout Layout
    {
        get
        {
            var size = RectTransform.Rect.size;
            var key = Settings(size.x, size.y);
            if (m_layout is null || !key.Equals(m_layoutKey))
            {
                m_layout = TextLayout.Build(key);
                m_layoutKey = key;
            }
            return m_layout;
        }
    }

    /// <summary>The natural size: the unwrapped width and the height of its lines.</summary>
    public Vector2 PreferredSize => TextLayout.Build(Settings(0, 0) with { Wrap = false, Overflow = TextOverflow.Overflow }).Size;

    /// <summary>What the layout is made from; the right-to-left label changes the paragraph direction here.</summary>
    protected virtual TextSettings Settings(float width, float height) =>
        new(Value, Font ?? FontLibrary.Default, FontSize, width, height, Alignment, Wrap, Overflow, LineSpacing, TextDirection.FirstStrongOrLeftToRight);

    protected internal override void Emit(UiDrawList list, in UiDrawContext context)
    {
        if (Value.Length == 0) return;
        var color = FinalColor(context);
        if (color.a <= 0) return;
        var layout = Layout;
        var r = RectTransform.Rect;
        var toWorld = Transform.LocalToWorld; // once for both points: it walks the parents
        var origin = context.Canvas.WorldToScreen(System.Numerics.Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), toWorld));
        var unit = context.Canvas.WorldToScreen(System.Numerics.Vector3.Transform(new Vector3(r.xMin + 1, r.yMin + 1, 0), toWorld)) - origin;
        float pixelSize = FontSize * MathF.Abs(unit.y);
        foreach (var g in layout.Glyphs)
            if (!g.Blank) list.AddGlyph(new Vector2(origin.x + g.X * unit.x, origin.y + g.Y * unit.y), pixelSize, g.Face, g.Glyph, color);
    }
}
