namespace KilnEngine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A textured (or plain white) rectangle.</summary>
    Quad,
    /// <summary>One glyph: <see cref="UiDrawCommand.Rect"/> x, y is the pen on the baseline, width the pixel size.</summary>
    Glyph,
    /// <summary>Any four-cornered shape: <see cref="UiDrawCommand.Glyph"/> indexes <see cref="UiDrawList.FreeQuads"/>.</summary>
    FreeQuad,
}
