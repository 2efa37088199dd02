namespace KilnEngine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A textured (or plain white) rectangle.</summary>
    Quad,
    /// <summary>One glyph: <see cref="UiDrawCommand.Rect"/> x, y is the pen on the baseline, width the pixel size.</summary>
    Glyph,
    /// <summary>Any four-cornered shape: <see cref="UiDrawCommand.Glyph"/> indexes <see cref="UiDrawList.FreeQuads"/>.</summary>
    FreeQuad,
    /// <summary>
    /// A 3-D renderer placed inside a screen-space canvas (<see cref="UiDrawCommand.Renderer"/>), drawn in UI order
    /// in the canvas's space (pixels, y up, +z away), with depth among the renderers of the frame's UI.
    /// </summary>
    Mesh,
}
