namespace KilnEngine.Text;

/// <summary>What the shaping engine keeps for one opened face: HarfBuzz's face and font, and FreeType's face once a glyph is drawn.</summary>
sealed class ShapedFace(HarfBuzzSharp.Blob blob, HarfBuzzSharp.Face face, HarfBuzzSharp.Font font)
{
    public HarfBuzzSharp.Blob Blob { get; } = blob;
    public HarfBuzzSharp.Face Face { get; } = face;
    public HarfBuzzSharp.Font Font { get; } = font;
    public Dictionary<int, bool> Coverage { get; } = new();
    public nint Raster { get; set; }
    public int RasterSize { get; set; }
    public bool RasterFailed { get; set; }
}
