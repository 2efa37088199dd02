namespace KilnEngine.UI;

/// <summary>One shaped glyph: its id in the face, the source index of its cluster, advance and offsets in ems.</summary>
public readonly record struct ShapedGlyph(int Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);
