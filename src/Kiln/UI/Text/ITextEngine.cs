namespace KilnEngine.UI;

/// <summary>
/// The text stack every label stands on: font faces, the bidirectional analysis of a paragraph, line-break
/// opportunities, shaping of a run into positioned glyphs, and glyph pictures by glyph id. Kiln's own
/// <see cref="BasicTextEngine"/> is the headless fallback; the app installs the full one through
/// <see cref="TextEngine.Current"/> before any text is laid out. Main thread only.
/// </summary>
public interface ITextEngine
{
    /// <summary>The face at <paramref name="source"/>; null (logged) when the file is missing or not a font.</summary>
    FontFace? OpenFace(FontSource source);

    /// <summary>True when the face has its own glyph for the code point.</summary>
    bool Covers(FontFace face, int codepoint);

    /// <summary>Embedding levels of the paragraph <c>text[start, start + length)</c> (no line breaks inside).</summary>
    BidiParagraph AnalyzeBidi(string text, int start, int length, TextDirection direction);

    /// <summary>
    /// Line-break opportunities of <c>text[start, start + length)</c>: <c>breakAfter[i]</c> is true when a line may
    /// end after the unit at <c>start + i</c>.
    /// </summary>
    void FindLineBreaks(string text, int start, int length, Span<bool> breakAfter);

    /// <summary>
    /// Shapes <c>text[start, start + length)</c> with one face in one direction, the rest of the text serving as
    /// context. Glyphs are appended in visual order (left to right), measured in ems, clusters as indices into
    /// <paramref name="text"/>. A null face stands for "no font at all": one box-sized glyph per character.
    /// </summary>
    void Shape(FontFace? face, string text, int start, int length, bool rightToLeft, List<ShapedGlyph> output);

    /// <summary>The coverage picture of a glyph at <paramref name="pixelSize"/> pixels to the em; null when none can be made.</summary>
    GlyphBitmap? Rasterize(FontFace face, int glyph, int pixelSize);
}
