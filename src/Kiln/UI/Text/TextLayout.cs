using System.Runtime.InteropServices;

namespace KilnEngine.UI;

/// <summary>
/// Text broken into lines and placed in a rectangle whose lower-left corner is the origin (units of the label).
/// Each paragraph goes through the current <see cref="TextEngine"/>: bidirectional levels, runs of one level
/// and one face of the font's fallback chain, shaping, line breaking at the engine's opportunities (a word
/// wider than the line is split), then each line's runs in visual order.
/// </summary>
public sealed partial class TextLayout
{
    public List<TextGlyph> Glyphs { get; } = new();

    public List<TextLine> Lines { get; } = new();

    /// <summary>Width of the longest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }

    public float Ascent { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>True when lines or characters were dropped to fit.</summary>
    public bool Truncated { get; private set; }

    /// <summary>True when the first paragraph reads right to left (an empty text follows the requested direction).</summary>
    public bool RightToLeft { get; private set; }

    public static TextLayout Build(in TextSettings s)
    {
        var layout = new TextLayout();
        // the working state of one layout serves the next on this thread, so that laying out many labels for the
        // first time allocates little beyond the results; a nested build takes a fresh one, a long text's is dropped
        var work = t_work ?? new Work();
        t_work = null;
        layout.Run(s, work);
        if (s.Text.Length <= Work.KeptLength) t_work = work;
        return layout;
    }

    [ThreadStatic] static Work? t_work;

    /// <summary>One run of a paragraph: one level, one face, its shaped glyphs in <see cref="Paragraph.Shaped"/>.</summary>
    readonly record struct Item(int Start, int End, byte Level, FontFace? Face, int FirstGlyph, int GlyphCount);

    /// <summary>A paragraph's analysis; kept by <see cref="Work"/> and reset for the next text.</summary>
    sealed class Paragraph
    {
        public int Start, End;
        public BidiParagraph Bidi = null!;
        public readonly List<Item> Items = new();
        public readonly List<ShapedGlyph> Shaped = new();
        /// <summary>Advance (ems) and break opportunity after each unit: only a wrapping text fills them.</summary>
        public float[] Advance = [];
        public bool[] BreakAfter = [];
        /// <summary>The item of each unit (at least as long as the paragraph).</summary>
        public int[] ItemOf = [];

        public void Reset(int start, int end, BidiParagraph bidi)
        {
            (Start, End, Bidi) = (start, end, bidi);
            Items.Clear();
            Shaped.Clear();
            if (ItemOf.Length < end - start) ItemOf = new int[end - start];
        }
    }

    /// <summary>The working lists of one layout: its paragraphs, its lines before placing, the runs of a line.</summary>
    sealed class Work
    {
        public const int KeptLength = 4096;
        readonly List<Paragraph> m_paragraphs = new();
        int m_used;
        public readonly List<(Paragraph P, int Start, int End)> Lines = new();
        public readonly List<Piece> Pieces = new();
        public readonly List<ShapedGlyph> Reshaped = new();

        public void Reset()
        {
            m_used = 0;
            Lines.Clear();
        }

        public Paragraph Paragraph(int start, int end, BidiParagraph bidi)
        {
            if (m_used == m_paragraphs.Count) m_paragraphs.Add(new Paragraph());
            var p = m_paragraphs[m_used++];
            p.Reset(start, end, bidi);
            return p;
        }
    }

    void Run(in TextSettings s, Work work)
    {
        work.Reset();
        var engine = TextEngine.Current;
        var face = s.Font.Primary;
        float em = face is null ? 1f : face.UnitsPerEm;
        float ascent = face is null ? 0.8f * s.Size : face.Ascender / em * s.Size;
        float descent = face is null ? 0.2f * s.Size : -face.Descender / em * s.Size;
        float gap = face is null ? 0 : face.LineGap / em * s.Size;
        Ascent = ascent;
        LineHeight = (ascent + descent + gap) * s.LineSpacing;
        RightToLeft = s.Direction is TextDirection.RightToLeft or TextDirection.FirstStrongOrRightToLeft;
        Glyphs.Capacity = s.Text.Length + 1;

        var logical = work.Lines;
        int paragraphStart = 0;
        for (int i = 0; i <= s.Text.Length; i++)
        {
            if (i < s.Text.Length && s.Text[i] != '\n') continue;
            var p = Analyze(s, engine, face, paragraphStart, i, work);
            if (paragraphStart == 0) RightToLeft = p.Bidi.RightToLeft;
            Wrap(s, engine, p, logical);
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
        var scratch = work.Reshaped;
        if (count > 0) Lines.Capacity = count;
        for (int li = 0; li < count; li++)
        {
            var (p, start, end) = logical[li];
            bool cut = Truncated && li == count - 1 && s.Overflow == TextOverflow.Ellipsis;
            float baseline = top - ascent - li * LineHeight;
            int first = Glyphs.Count;
            float width = PlaceLine(s, engine, p, start, end, baseline, work);
            if (cut) width = AddEllipsis(s, engine, p, end, first, baseline, width, scratch);
            int h = (int)s.Alignment % 3;
            float left = h == 0 ? 0 : h == 1 ? (s.Width - width) / 2 : s.Width - width;
            if (left != 0)
                for (int gi = first; gi < Glyphs.Count; gi++) Glyphs[gi] = Glyphs[gi] with { X = Glyphs[gi].X + left };
            Lines.Add(new TextLine(first, Glyphs.Count - first, start, end, baseline, left, width, p.Bidi.RightToLeft));
            maxWidth = MathF.Max(maxWidth, width);
        }
        Size = new Vector2(maxWidth, block);
    }

    /// <summary>Levels, runs, shaping and (when the text wraps) advances of the paragraph <c>[start, end)</c>.</summary>
    static Paragraph Analyze(in TextSettings s, ITextEngine engine, FontFace? primary, int start, int end, Work work)
    {
        string text = s.Text;
        var p = work.Paragraph(start, end, engine.AnalyzeBidi(text, start, end - start, s.Direction));
        var levels = p.Bidi.Levels;
        var itemOf = p.ItemOf;
        int i = start;
        while (i < end)
        {
            byte level = levels[i - start];
            var face = FaceOf(s.Font, engine, primary, CodePointAt(text, i, out int length), null);
            int j = i + length;
            while (j < end && levels[j - start] == level && FaceOf(s.Font, engine, primary, CodePointAt(text, j, out length), face) == face)
                j += length;
            int firstGlyph = p.Shaped.Count;
            engine.Shape(face, text, i, j - i, (level & 1) == 1, p.Shaped);
            itemOf.AsSpan(i - start, j - i).Fill(p.Items.Count);
            p.Items.Add(new Item(i, j, level, face, firstGlyph, p.Shaped.Count - firstGlyph));
            i = j;
        }
        if (!s.Wrap || s.Width <= 0) return p;
        if (p.Advance.Length < end - start) (p.Advance, p.BreakAfter) = (new float[end - start], new bool[end - start]);
        var advance = p.Advance.AsSpan(0, end - start);
        advance.Clear();
        foreach (var g in p.Shaped)
            if (g.Cluster >= start && g.Cluster < end) advance[g.Cluster - start] += g.Advance;
        return p;
    }

    /// <summary>
    /// The face for the code point <paramref name="cp"/>: spaces, digits, punctuation and marks stay in the
    /// current run's face when it has them; letters take the first face of the chain that covers them; what no
    /// face covers takes the current or the primary face, whose missing-glyph box then shows.
    /// </summary>
    static FontFace? FaceOf(Font font, ITextEngine engine, FontFace? primary, int cp, FontFace? current)
    {
        if (primary is null) return null;
        if (current is not null && !IsLetter(cp) && (engine.Covers(current, cp) || IsJoinControlOrMark(cp))) return current;
        return font.FaceFor(cp) ?? current ?? primary;
    }

    static bool IsLetter(int cp) => cp < 0x80 ? char.IsAsciiLetter((char)cp) : System.Text.Rune.IsValid(cp) && System.Text.Rune.IsLetter(new System.Text.Rune(cp));

    static bool IsJoinControlOrMark(int cp) => cp >= 0x80 && System.Text.Rune.IsValid(cp)
        && System.Text.Rune.GetUnicodeCategory(new System.Text.Rune(cp)) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.Format;

    static int CodePointAt(string text, int at, out int length)
    {
        length = RuneLength(text, at);
        return length == 2 ? char.ConvertToUtf32(text[at], text[at + 1]) : text[at];
    }

    static int RuneLength(string text, int at) => char.IsHighSurrogate(text[at]) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1]) ? 2 : 1;

    /// <summary>Splits one paragraph into lines that fit the width, breaking only where the engine allows (or inside a word wider than the line).</summary>
    static void Wrap(in TextSettings s, ITextEngine engine, Paragraph p, List<(Paragraph, int, int)> lines)
    {
        string text = s.Text;
        int from = p.Start, to = p.End;
        if (!s.Wrap || s.Width <= 0 || FitsOneLine(s, p))
        {
            lines.Add((p, from, TrimEnd(text, from, to)));
            return;
        }
        var breakAfter = p.BreakAfter.AsSpan(0, to - from);
        breakAfter.Clear();
        engine.FindLineBreaks(text, from, to - from, breakAfter);
        int lineStart = from, lastBreak = -1;
        float x = 0, xAtBreak = 0;
        int i = from;
        while (i < to)
        {
            float adv = p.Advance[i - from] * s.Size;
            if (!char.IsWhiteSpace(text[i]) && adv > 0 && x + adv > s.Width + 0.01f && i > lineStart)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add((p, lineStart, TrimEnd(text, lineStart, breakAt)));
                lineStart = SkipSpaces(text, breakAt, to);
                x = breakAt == i ? 0 : x - xAtBreak;
                lastBreak = -1;
                if (lineStart > i) { i = lineStart; x = 0; continue; }
            }
            x += adv;
            if (p.BreakAfter[i - from]) { lastBreak = i + 1; xAtBreak = x; }
            i++;
        }
        lines.Add((p, lineStart, TrimEnd(text, lineStart, to)));
    }

    /// <summary>
    /// True when no character passes the right edge from the start of the paragraph on: the wrapping loop would end
    /// with the paragraph as one line, so a label that fits asks the engine for no break opportunities.
    /// </summary>
    static bool FitsOneLine(in TextSettings s, Paragraph p)
    {
        float x = 0;
        for (int i = p.Start; i < p.End; i++)
        {
            float adv = p.Advance[i - p.Start] * s.Size;
            if (!char.IsWhiteSpace(s.Text[i]) && adv > 0 && x + adv > s.Width + 0.01f && i > p.Start) return false;
            x += adv;
        }
        return true;
    }

    /// <summary>Places the runs of the line <c>[start, end)</c> in visual order on the baseline; returns its width.</summary>
    float PlaceLine(in TextSettings s, ITextEngine engine, Paragraph p, int start, int end, float baseline, Work work)
    {
        int n = end - start;
        if (n <= 0) return 0;
        int firstItem = p.ItemOf[start - p.Start], lastItem = p.ItemOf[end - 1 - p.Start];
        if (AllAtBaseLevel(p, firstItem, lastItem))
        {
            // one direction throughout (most labels): the items in reading order, nothing for the line-end rules to turn
            float pen = 0;
            bool reversed = p.Bidi.RightToLeft;
            for (int k = 0; k <= lastItem - firstItem; k++)
            {
                var item = p.Items[reversed ? lastItem - k : firstItem + k];
                pen = Place(s, item.Face, p.Shaped, item.FirstGlyph, item.GlyphCount,
                    Math.Max(item.Start, start), Math.Min(item.End, end), reversed, baseline, pen);
            }
            return pen;
        }
        Span<int> visual = n <= 512 ? stackalloc int[n] : new int[n];
        Span<byte> levels = n <= 512 ? stackalloc byte[n] : new byte[n];
        p.Bidi.ReorderLine(start, end, visual, levels);
        Span<int> position = n <= 512 ? stackalloc int[n] : new int[n];
        for (int k = 0; k < n; k++) position[visual[k] - start] = k;

        // the line's runs (one level, one item), then in visual order: a few, so sorted in place
        var pieces = work.Pieces;
        pieces.Clear();
        for (int i = start; i < end;)
        {
            int item = p.ItemOf[i - p.Start];
            byte level = levels[i - start];
            int j = i + 1;
            while (j < end && levels[j - start] == level && p.ItemOf[j - p.Start] == item) j++;
            var piece = new Piece(i, j, level, item, position[i - start]);
            int at = pieces.Count;
            while (at > 0 && pieces[at - 1].Key > piece.Key) at--;
            pieces.Insert(at, piece);
            i = j;
        }

        float x = 0;
        foreach (var piece in pieces)
        {
            var item = p.Items[piece.Item];
            bool rtl = (piece.Level & 1) == 1;
            // the run's glyphs from the paragraph's shaping, unless the line-end rules turned its direction
            if (rtl != ((item.Level & 1) == 1))
            {
                var scratch = work.Reshaped;
                scratch.Clear();
                engine.Shape(item.Face, s.Text, piece.Start, piece.End - piece.Start, rtl, scratch);
                x = Place(s, item.Face, scratch, 0, scratch.Count, piece.Start, piece.End, rtl, baseline, x);
            }
            else x = Place(s, item.Face, p.Shaped, item.FirstGlyph, item.GlyphCount, piece.Start, piece.End, rtl, baseline, x);
        }
        return x;
    }

    static bool AllAtBaseLevel(Paragraph p, int firstItem, int lastItem)
    {
        for (int k = firstItem; k <= lastItem; k++)
            if (p.Items[k].Level != p.Bidi.BaseLevel) return false;
        return true;
    }

    /// <summary>Adds the glyphs <c>[first, first + count)</c> of a shaped run whose clusters lie in <c>[from, to)</c> from the pen on; returns the pen after them.</summary>
    float Place(in TextSettings s, FontFace? face, List<ShapedGlyph> shaped, int first, int count, int from, int to, bool rtl, float baseline, float x)
    {
        string text = s.Text;
        float size = s.Size;
        int at = Glyphs.Count;
        CollectionsMarshal.SetCount(Glyphs, at + count);
        var placed = CollectionsMarshal.AsSpan(Glyphs);
        foreach (var g in CollectionsMarshal.AsSpan(shaped).Slice(first, count))
        {
            if (g.Cluster < from || g.Cluster >= to) continue;
            char c = text[g.Cluster];
            // most scripts have no spaces of their own between U+0100 and U+1680: no table look-up for them
            bool blank = c < '\u0100' ? char.IsWhiteSpace(c) : c >= '\u1680' && char.IsWhiteSpace(c);
            placed[at++] = new TextGlyph(face, g.Glyph, x + g.OffsetX * size, baseline + g.OffsetY * size, g.Advance * size, g.Cluster, rtl, blank);
            x += g.Advance * size;
        }
        CollectionsMarshal.SetCount(Glyphs, at);
        return x;
    }

    readonly record struct Piece(int Start, int End, byte Level, int Item, int Key);

    /// <summary>Ends a cut line with "…" at its reading end (the left of a right-to-left paragraph).</summary>
    float AddEllipsis(in TextSettings s, ITextEngine engine, Paragraph p, int end, int first, float baseline, float width, List<ShapedGlyph> scratch)
    {
        const string ellipsis = "…";
        var face = s.Font.Primary is null ? null : s.Font.FaceFor(ellipsis[0]) ?? s.Font.Primary;
        scratch.Clear();
        engine.Shape(face, ellipsis, 0, 1, p.Bidi.RightToLeft, scratch);
        float adv = scratch.Sum(g => g.Advance) * s.Size;
        float x = width;
        if (p.Bidi.RightToLeft)
        {
            for (int gi = first; gi < Glyphs.Count; gi++) Glyphs[gi] = Glyphs[gi] with { X = Glyphs[gi].X + adv };
            x = 0;
        }
        int at = p.Bidi.RightToLeft ? first : Glyphs.Count;
        foreach (var g in scratch)
        {
            Glyphs.Insert(at++, new TextGlyph(face, g.Glyph, x + g.OffsetX * s.Size, baseline + g.OffsetY * s.Size, g.Advance * s.Size, end, p.Bidi.RightToLeft, false));
            x += g.Advance * s.Size;
        }
        return width + adv;
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && char.IsWhiteSpace(text[end - 1])) end--;
        return end;
    }

    static int SkipSpaces(string text, int i, int to)
    {
        while (i < to && char.IsWhiteSpace(text[i])) i++;
        return i;
    }
}
