using KilnEngine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>
/// The glyph pictures of one font face at one pixel size, rasterised by raylib. Only the characters the UI
/// has drawn are loaded (CJK faces are huge); new ones are added by rebuilding the atlas once per frame.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    static readonly Dictionary<FontFace, byte[]> s_fileBytes = new();
    readonly HashSet<int> m_codepoints = new();
    readonly Dictionary<int, int> m_index = new();
    readonly HashSet<int> m_pending = new();
    Raylib_cs.Font m_font;
    bool m_loaded, m_failed;

    public GlyphAtlas(FontFace face, int rasterSize)
    {
        Face = face;
        RasterSize = rasterSize;
        // raylib sizes fonts by ascent - descent; the layout sizes them by the em
        Scale = rasterSize / (float)(face.Ascender - face.Descender);
        AscentPixels = (int)(face.Ascender * Scale);
        // printable ASCII up front: most labels need it, and raylib packs small glyph sets badly
        for (int c = 32; c < 127; c++) if (face.Covers(c)) m_pending.Add(c);
    }

    public FontFace Face { get; }

    /// <summary>The size raylib rasterised at (pixels from descent to ascent).</summary>
    public int RasterSize { get; }

    /// <summary>Raster pixels per font unit.</summary>
    public float Scale { get; }

    public int AscentPixels { get; }

    public Raylib_cs.Texture2D Texture => m_font.Texture;

    /// <summary>The raster size for text drawn <paramref name="pixelSize"/> pixels to the em.</summary>
    public static int RasterSizeFor(FontFace face, float pixelSize) =>
        Math.Clamp((int)MathF.Round(pixelSize * (face.Ascender - face.Descender) / face.UnitsPerEm), 6, 256);

    /// <summary>Notes a character to load on the next <see cref="Commit"/>.</summary>
    public void Want(int codepoint)
    {
        if (!m_codepoints.Contains(codepoint)) m_pending.Add(codepoint);
    }

    /// <summary>Rebuilds the atlas when characters were added since the last call.</summary>
    public void Commit()
    {
        if (m_pending.Count == 0 || m_failed) return;
        m_codepoints.UnionWith(m_pending);
        m_pending.Clear();
        if (!s_fileBytes.TryGetValue(Face, out var bytes)) s_fileBytes[Face] = bytes = Face.ExtractStandalone();
        var cps = m_codepoints.ToArray();
        var font = RL.LoadFontFromMemory(".ttf", bytes, RasterSize, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            m_failed = true;
            Log.Error("Failed to load font '{0}': raylib could not rasterise it at {1} px; its text is drawn as boxes.", Face.Name, RasterSize);
            return;
        }
        if (m_loaded) RL.UnloadFont(m_font);
        m_font = font;
        m_loaded = true;
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        m_index.Clear();
        for (int i = 0; i < font.GlyphCount; i++) m_index[font.Glyphs[i].Value] = i;
    }

    /// <summary>The atlas rectangle and raster offsets of a character; false when it is not loaded.</summary>
    public bool TryGet(int codepoint, out Rectangle source, out float offsetX, out float offsetY)
    {
        source = default; offsetX = offsetY = 0;
        if (!m_loaded || !m_index.TryGetValue(codepoint, out var i)) return false;
        source = m_font.Recs[i];
        offsetX = m_font.Glyphs[i].OffsetX;
        offsetY = m_font.Glyphs[i].OffsetY;
        return true;
    }

    public void Dispose()
    {
        if (m_loaded) RL.UnloadFont(m_font);
        m_loaded = false;
    }
}
