namespace KilnEngine.UI;

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom-left (y up). A renderer draws the
/// commands of a <see cref="UiDrawList"/> in order, clipping each to <see cref="Clip"/> when <see cref="Clipped"/>.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    /// <summary>Texture coordinates 0..1 with v up (quads only).</summary>
    public Rect Uv;
    public Color Color;
    /// <summary>Null draws a plain colour.</summary>
    public Texture2D? Texture;
    /// <summary>Null with <see cref="UiDrawKind.Glyph"/> means no font was found: draw a box.</summary>
    public FontFace? Face;
    /// <summary>The glyph id in <see cref="Face"/> (glyphs), or the index into the free quads (free quads).</summary>
    public int Glyph;
    public bool Clipped;
    public Rect Clip;
    /// <summary>The effect material of the graphic that added it (its shader and properties), or null.</summary>
    public Material? Material;
    /// <summary>The 3-D renderer of a <see cref="UiDrawKind.Mesh"/> command.</summary>
    public Renderer? Renderer;
}
