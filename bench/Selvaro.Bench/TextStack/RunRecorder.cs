/*
 * Wraps an ITextEngine so that a benchmark can learn which runs a text layout shapes and shape the
 * same ones by itself. Calls go straight to the inner engine, and Shape alone also notes its
 * arguments in Runs.
 */
using KilnEngine.UI;

namespace Selvaro.Bench.TextStack;

/// <summary>A text engine passed through to another, with each run it shapes written down.</summary>
public sealed class RunRecorder(ITextEngine inner) : ITextEngine
{
    public readonly record struct Run(FontFace? Face, string Text, int Start, int Length, bool RightToLeft);

    /// <summary>
    /// Grows with each Shape call until the caller clears it, so clear it before each batch to be
    /// recorded.
    /// </summary>
    public List<Run> Runs { get; } = [];

    public FontFace? OpenFace(FontSource source) => inner.OpenFace(source);

    public bool Covers(FontFace face, int codepoint) => inner.Covers(face, codepoint);

    public BidiParagraph AnalyzeBidi(string text, int start, int length, TextDirection direction) => inner.AnalyzeBidi(text, start, length, direction);

    public void FindLineBreaks(string text, int start, int length, Span<bool> breakAfter) => inner.FindLineBreaks(text, start, length, breakAfter);

    public void Shape(FontFace? face, string text, int start, int length, bool rightToLeft, List<ShapedGlyph> output)
    {
        // Start and Length index into the full Text, which is kept whole so the run can be shaped
        // again with its context.
        Runs.Add(new Run(face, text, start, length, rightToLeft));
        inner.Shape(face, text, start, length, rightToLeft, output);
    }

    public GlyphBitmap? Rasterize(FontFace face, int glyph, int pixelSize) => inner.Rasterize(face, glyph, pixelSize);
}
