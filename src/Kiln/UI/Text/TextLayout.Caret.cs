namespace KilnEngine.UI;

// Caret geometry in visual order: a caret before source index i sits at the leading edge of the cluster that
// starts at i (its left in a left-to-right run, its right in a right-to-left one), so in mixed text the
// caret, the selection and a click follow what is on screen.
public sealed partial class TextLayout
{
    /// <summary>X (local units) of a caret before source index <paramref name="index"/> on <paramref name="line"/>.</summary>
    public float CaretX(in TextLine line, int index)
    {
        if (line.GlyphCount == 0) return line.RightToLeft ? line.Left + line.Width : line.Left;
        if (index < line.SourceEnd && Extent(line, index) is { } lead) return lead.Rtl ? lead.Max : lead.Min;
        int before = -1;
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            if (Glyphs[g].SourceIndex < index && Glyphs[g].SourceIndex > before) before = Glyphs[g].SourceIndex;
        if (before < 0) return line.RightToLeft ? line.Left + line.Width : line.Left;
        var ext = Extent(line, before)!.Value;
        int end = ClusterEnd(line, before);
        if (index >= end) return ext.Rtl ? ext.Min : ext.Max;
        float fraction = (index - before) / (float)(end - before);
        return ext.Rtl ? ext.Max - fraction * (ext.Max - ext.Min) : ext.Min + fraction * (ext.Max - ext.Min);
    }

    /// <summary>The source index whose caret is nearest <paramref name="x"/> on <paramref name="line"/>.</summary>
    public int IndexAt(in TextLine line, float x)
    {
        if (line.GlyphCount == 0) return line.SourceStart;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            var glyph = Glyphs[g];
            if (glyph.SourceIndex >= line.SourceEnd) continue;
            float d = x < glyph.X ? glyph.X - x : x > glyph.X + glyph.Advance ? x - glyph.X - glyph.Advance : 0;
            if (d < bestDistance) { bestDistance = d; best = glyph.SourceIndex; }
        }
        if (best < 0) return line.SourceEnd;
        // the nearest caret stop of that cluster: its two edges, or a point inside a ligature
        int end = ClusterEnd(line, best), nearest = best;
        for (int k = best + 1; k <= end; k++)
            if (MathF.Abs(CaretX(line, k) - x) < MathF.Abs(CaretX(line, nearest) - x)) nearest = k;
        return nearest;
    }

    /// <summary>The horizontal spans (left to right) that show source indices <c>[from, to)</c> on <paramref name="line"/>.</summary>
    public List<(float X0, float X1)> SelectionSpans(in TextLine line, int from, int to)
    {
        var spans = new List<(float, float)>();
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            var glyph = Glyphs[g];
            if (glyph.SourceIndex < from || glyph.SourceIndex >= to || glyph.SourceIndex >= line.SourceEnd) continue;
            float x0 = glyph.X, x1 = glyph.X + glyph.Advance;
            if (spans.Count > 0 && MathF.Abs(spans[^1].Item2 - x0) < 0.01f) spans[^1] = (spans[^1].Item1, x1);
            else spans.Add((x0, x1));
        }
        return spans;
    }

    /// <summary>
    /// The caret position next to <paramref name="index"/> on screen: <paramref name="step"/> -1 moves left, +1
    /// right, within its line; at the line's visual edge it goes to the neighbouring line in reading order.
    /// </summary>
    public int MoveVisually(int index, int step, string text)
    {
        int li = LineOf(index);
        if (li < 0) return index;
        var line = Lines[li];
        float from = CaretX(line, index);
        int found = -1;
        float foundX = 0;
        for (int k = line.SourceStart; k <= line.SourceEnd; k++)
        {
            if (k < text.Length && k > 0 && char.IsLowSurrogate(text[k])) continue;
            float x = CaretX(line, k);
            bool ahead = step < 0 ? x < from - 0.01f : x > from + 0.01f;
            if (ahead && (found < 0 || (step < 0 ? x > foundX : x < foundX))) { found = k; foundX = x; }
        }
        if (found >= 0) return found;
        bool forward = (step > 0) != line.RightToLeft;
        if (forward && li + 1 < Lines.Count) return Lines[li + 1].SourceStart;
        if (!forward && li > 0) return Lines[li - 1].SourceEnd;
        return index;
    }

    /// <summary>The line that holds a caret at <paramref name="index"/> (the first whose end it does not pass); -1 with no lines.</summary>
    public int LineOf(int index)
    {
        for (int i = 0; i < Lines.Count; i++) if (index <= Lines[i].SourceEnd) return i;
        return Lines.Count - 1;
    }

    (float Min, float Max, bool Rtl)? Extent(in TextLine line, int cluster)
    {
        float min = float.MaxValue, max = float.MinValue;
        bool rtl = false, any = false;
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            var glyph = Glyphs[g];
            if (glyph.SourceIndex != cluster) continue;
            any = true;
            rtl = glyph.RightToLeft;
            min = MathF.Min(min, glyph.X);
            max = MathF.Max(max, glyph.X + glyph.Advance);
        }
        return any ? (min, max, rtl) : null;
    }

    int ClusterEnd(in TextLine line, int cluster)
    {
        int end = line.SourceEnd;
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            if (Glyphs[g].SourceIndex > cluster && Glyphs[g].SourceIndex < end) end = Glyphs[g].SourceIndex;
        return end;
    }
}
