namespace KilnEngine.UI;

/// <summary>
/// A text label for right-to-left scripts: Arabic and Persian letters take their joining forms, each line is
/// shown in right-to-left order with embedded numbers and Latin words kept left to right, and text aligns
/// right unless told otherwise. A text with no right-to-left letter at all is laid out left to right.
/// </summary>
public class RtlText : Text
{
    string? m_source;
    string m_shaped = "";

    public RtlText() => Alignment = TextAnchor.UpperRight;

    protected override TextSettings Settings(float width, float height)
    {
        if (!ReferenceEquals(m_source, Value)) { m_source = Value; m_shaped = ArabicShaper.Shape(Value); }
        // A text without right-to-left letters (an English table behind the same label) keeps its own order.
        return base.Settings(width, height) with { Text = m_shaped, RightToLeft = BidiReorder.ContainsRtl(m_shaped) };
    }
}
