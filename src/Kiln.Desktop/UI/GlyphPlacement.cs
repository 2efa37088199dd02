namespace KilnEngine.Desktop;

/// <summary>What the renderer does with one glyph command.</summary>
public enum GlyphPlacement { None, Box, Drawn }
