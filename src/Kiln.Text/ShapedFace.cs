namespace KilnEngine.Text;

/// <summary>What the shaping engine keeps for one opened face: HarfBuzz's face and font, and FreeType's face once a glyph is drawn.</summary>
sealed class ShapedFace(HarfBuzzSharp.Blob blob, HarfBuzzSharp.Face face, HarfBuzzSharp.Font font)
{
    public HarfBuzzSharp.Blob Blob { get; } = blob;
    public HarfBuzzSharp.Face Face { get; } = face;
    public HarfBuzzSharp.Font Font { get; } = font;
    /// <summary>Whether the face has a glyph for a code point, asked once per code point.</summary>
    public bool Covers(int codepoint)
    {
        // the characters between runs (spaces, digits, punctuation) sit below U+0800: looked up by index
        if ((uint)codepoint < (uint)m_low.Length)
        {
            if (m_low[codepoint] == 0) m_low[codepoint] = HasGlyph(codepoint) ? (sbyte)1 : (sbyte)-1;
            return m_low[codepoint] > 0;
        }
        if (m_high.TryGetValue(codepoint, out var hit)) return hit;
        return m_high[codepoint] = HasGlyph(codepoint);
    }

    bool HasGlyph(int codepoint) => Font.TryGetGlyph(codepoint, out var glyph) && glyph != 0;

    readonly sbyte[] m_low = new sbyte[0x800]; // 0 not asked yet, 1 covered, -1 not
    readonly Dictionary<int, bool> m_high = new();
    public nint Raster { get; set; }
    public int RasterSize { get; set; }
    public bool RasterFailed { get; set; }
}
