namespace KilnEngine.UI;

/// <summary>
/// A laid-out line: its glyphs <c>[FirstGlyph, FirstGlyph + GlyphCount)</c> in visual order, the source characters
/// it shows, its baseline, left edge and width, and whether its paragraph reads right to left.
/// </summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, int SourceStart, int SourceEnd, float Baseline, float Left, float Width, bool RightToLeft);
