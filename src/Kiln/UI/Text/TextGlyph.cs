namespace KilnEngine.UI;

/// <summary>One placed glyph: its face and code point, the pen position on the baseline (local units) and advance.</summary>
public readonly record struct TextGlyph(FontFace? Face, int Codepoint, float X, float Y, float Advance, int SourceIndex);
