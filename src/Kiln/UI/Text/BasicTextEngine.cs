using System.Text;

namespace KilnEngine.UI;

/// <summary>
/// The headless fallback text engine: it reads no font (every label is a placeholder of boxes), gives each
/// paragraph one direction, breaks lines after spaces and around CJK ideographs, and shapes one box per
/// character. Tests of layout rules that need no real font, and hosts without the text libraries, use it.
/// </summary>
public sealed class BasicTextEngine : ITextEngine
{
    /// <summary>Advance of a placeholder box in ems.</summary>
    public const float BoxAdvance = 0.6f;

    public FontFace? OpenFace(FontSource source) => null;

    public bool Covers(FontFace face, int codepoint) => false;

    public BidiParagraph AnalyzeBidi(string text, int start, int length, TextDirection direction)
    {
        int level = direction is TextDirection.RightToLeft or TextDirection.FirstStrongOrRightToLeft ? 1 : 0;
        var levels = new byte[length];
        Array.Fill(levels, (byte)level);
        return new Uniform(start, levels, level);
    }

    public void FindLineBreaks(string text, int start, int length, Span<bool> breakAfter)
    {
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            if (char.IsHighSurrogate(text[at])) { breakAfter[i] = false; continue; }
            int cp = char.IsLowSurrogate(text[at]) && at > 0 && char.IsHighSurrogate(text[at - 1]) ? char.ConvertToUtf32(text[at - 1], text[at]) : text[at];
            bool nextCjk = at + 1 < start + length && Rune.TryGetRuneAt(text, at + 1, out var next) && IsCjk(next.Value);
            breakAfter[i] = char.IsWhiteSpace(text[at]) || IsCjk(cp) || nextCjk;
        }
    }

    public void Shape(FontFace? face, string text, int start, int length, bool rightToLeft, List<ShapedGlyph> output)
    {
        int first = output.Count;
        for (int i = start; i < start + length;)
        {
            // a lone surrogate is a box of its own
            Rune.DecodeFromUtf16(text.AsSpan(i, start + length - i), out var rune, out int used);
            output.Add(new ShapedGlyph(rune.Value, i, BoxAdvance, 0, 0));
            i += Math.Max(1, used);
        }
        if (rightToLeft) output.Reverse(first, output.Count - first);
    }

    public GlyphBitmap? Rasterize(FontFace face, int glyph, int pixelSize) => null;

    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    sealed class Uniform(int start, byte[] levels, int baseLevel) : BidiParagraph(start, levels, baseLevel)
    {
        public override void ReorderLine(int lineStart, int lineEnd, Span<int> visual, Span<byte> lineLevels)
        {
            int n = lineEnd - lineStart;
            for (int i = 0; i < n; i++) { visual[i] = RightToLeft ? lineEnd - 1 - i : lineStart + i; lineLevels[i] = (byte)BaseLevel; }
        }
    }
}
