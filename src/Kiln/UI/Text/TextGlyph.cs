namespace KilnEngine.UI;

/// <summary>
/// One placed glyph: its face and glyph id, the pen position on the baseline (local units), its advance, the
/// source index of its cluster, whether its run reads right to left, and whether it is blank (a space).
/// </summary>
public readonly record struct TextGlyph(FontFace? Face, int Glyph, float X, float Y, float Advance, int SourceIndex, bool RightToLeft, bool Blank);
