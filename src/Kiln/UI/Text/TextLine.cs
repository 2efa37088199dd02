namespace KilnEngine.UI;

/// <summary>A laid-out line: its glyphs <c>[FirstGlyph, FirstGlyph + GlyphCount)</c>, the source characters it shows and its baseline.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, int SourceStart, int SourceEnd, float Baseline, float Left, float Width);
