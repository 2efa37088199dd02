namespace KilnEngine.UI;

/// <summary>
/// A glyph's coverage picture: <see cref="Width"/> x <see cref="Height"/> bytes, rows top first; <see cref="Left"/>
/// and <see cref="Top"/> place its top-left corner relative to the pen on the baseline (pixels, y up).
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage);
