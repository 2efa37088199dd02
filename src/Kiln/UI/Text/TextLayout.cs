using System.Text;

namespace KilnEngine.UI;

/// <summary>
/// Text broken into lines and placed in a rectangle whose lower-left corner is the origin (units of the label).
/// Lines wrap at spaces and between CJK characters; a word wider than the line is split. Right-to-left
/// labels wrap in logical order and then reorder each line for display.
/// </summary>
public sealed class TextLayout
{
    public List<TextGlyph> Glyphs { get; } = new();

    public List<TextLine> Lines { get; } = new();

    /// <summary>Width of the longest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }

    public float Ascent { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>True when lines or characters were dropped to fit.</summary>
    public bool Truncated { get; private set; }

    public const float PlaceholderAdvance = 0.6f;

    public static TextLayout Build(in TextSettings s)
    {
        var layout = new TextLayout();
        layout.Run(s);
        return layout;
    }

    void Run(in TextSettings s)
    {
        var face = s.Font.Primary;
        float em = face is null ? 1f : face.UnitsPerEm;
        float ascent = face is null ? 0.8f * s.Size : face.Ascender / em * s.Size;
        float descent = face is null ? 0.2f * s.Size : -face.Descender / em * s.Size;
        float gap = face is null ? 0 : face.LineGap / em * s.Size;
        Ascent = ascent;
        LineHeight = (ascent + descent + gap) * s.LineSpacing;

        var logical = new List<(int Start, int End)>();
        int paragraphStart = 0;
        for (int i = 0; i <= s.Text.Length; i++)
        {
            if (i < s.Text.Length && s.Text[i] != '\n') continue;
            WrapParagraph(s, paragraphStart, i, logical);
            paragraphStart = i + 1;
        }

        int count = logical.Count;
        if (s.Overflow != TextOverflow.Overflow && count > 0)
        {
            int fit = s.Height + 0.5f < ascent + descent || LineHeight <= 0 ? 0
                : (int)MathF.Floor((s.Height - ascent - descent) / LineHeight + 1e-3f) + 1;
            if (fit < count) { Truncated = true; count = fit; }
        }
        float block = count == 0 ? 0 : (count - 1) * LineHeight + ascent + descent;
        int v = (int)s.Alignment / 3;
        float top = v == 0 ? s.Height : v == 1 ? (s.Height + block) / 2 : block;
        float maxWidth = 0;
        for (int li = 0; li < count; li++)
        {
            var (start, end) = logical[li];
            string content = s.Text.Substring(start, end - start);
            bool cut = Truncated && li == count - 1 && s.Overflow == TextOverflow.Ellipsis;
            if (cut) content = content.TrimEnd() + "…";
            if (s.RightToLeft) content = BidiReorder.ToVisual(content);
            float baseline = top - ascent - li * LineHeight;
            int first = Glyphs.Count;
            float x = 0;
            int k = 0;
            foreach (var rune in content.EnumerateRunes())
            {
                var (gface, cp) = s.Font.Resolve(rune.Value);
                float adv = Advance(gface, cp, s.Size);
                Glyphs.Add(new TextGlyph(gface, cp, x, baseline, adv, s.RightToLeft ? start : start + k));
                x += adv;
                k += rune.Utf16SequenceLength;
            }
            float width = x;
            int h = (int)s.Alignment % 3;
            float left = h == 0 ? 0 : h == 1 ? (s.Width - width) / 2 : s.Width - width;
            for (int gi = first; gi < Glyphs.Count; gi++) Glyphs[gi] = Glyphs[gi] with { X = Glyphs[gi].X + left };
            Lines.Add(new TextLine(first, Glyphs.Count - first, start, end, baseline, left, width));
            maxWidth = MathF.Max(maxWidth, width);
        }
        Size = new Vector2(maxWidth, block);
    }

    static float Advance(FontFace? face, int codepoint, float size)
    {
        if (face is null) return PlaceholderAdvance * size;
        return face.Advance(face.GlyphIndex(codepoint)) / (float)face.UnitsPerEm * size;
    }

    /// <summary>Splits one paragraph <c>[from, to)</c> into lines that fit the width.</summary>
    static void WrapParagraph(in TextSettings s, int from, int to, List<(int, int)> lines)
    {
        if (!s.Wrap || s.Width <= 0)
        {
            lines.Add((from, to));
            return;
        }
        int lineStart = from, lastBreak = -1;
        float x = 0, xAtBreak = 0;
        int i = from;
        while (i < to)
        {
            var rune = Rune.GetRuneAt(s.Text, i);
            int len = rune.Utf16SequenceLength;
            var (face, cp) = s.Font.Resolve(rune.Value);
            float adv = Advance(face, cp, s.Size);
            bool space = Rune.IsWhiteSpace(rune);
            if (!space && x + adv > s.Width + 0.01f && i > lineStart)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, TrimEnd(s.Text, lineStart, breakAt)));
                lineStart = SkipSpaces(s.Text, breakAt, to);
                x = breakAt == i ? 0 : x - xAtBreak;
                lastBreak = -1;
                if (lineStart > i) { i = lineStart; x = 0; continue; }
            }
            x += adv;
            i += len;
            if (space || IsCjk(rune.Value) || (i < to && IsCjk(Rune.GetRuneAt(s.Text, i).Value)))
            {
                lastBreak = i;
                xAtBreak = x;
            }
        }
        lines.Add((lineStart, TrimEnd(s.Text, lineStart, to)));
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    static int SkipSpaces(string text, int i, int to)
    {
        while (i < to && text[i] == ' ') i++;
        return i;
    }

    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
