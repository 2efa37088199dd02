using System.Runtime.CompilerServices;
using KilnEngine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>
/// Glyph pictures of every face and pixel size the UI draws, made by the text engine by glyph id and packed
/// in rows into shared 1024 x 1024 pages (white, coverage in alpha), so that labels of any script batch on few
/// textures. Glyphs asked for with <see cref="Want"/> are drawn and uploaded by <see cref="Commit"/>, before
/// the frame's drawing starts.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    const int PageSize = 1024, Padding = 1;

    /// <summary>Where a glyph's picture is: its page, rectangle, and the offset of its top-left corner from the pen (pixels, y up).</summary>
    public readonly record struct Entry(int Page, Rectangle Source, int Left, int Top, bool Missing);

    /// <summary>A glyph of a face at a raster size; a struct of its own so that look-ups (one per glyph drawn) compare without a shared generic comparer.</summary>
    readonly record struct Key(FontFace Face, int Size, int Glyph)
    {
        public bool Equals(Key other) => ReferenceEquals(Face, other.Face) && Size == other.Size && Glyph == other.Glyph;

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Face), Size, Glyph);
    }

    readonly List<Raylib_cs.Texture2D> m_pages = new();
    readonly Dictionary<Key, Entry> m_entries = new();
    readonly HashSet<Key> m_pending = new();
    int m_x = PageSize, m_y = PageSize, m_rowHeight;

    public int PageCount => m_pages.Count;

    public Raylib_cs.Texture2D Page(int index) => m_pages[index];

    /// <summary>The raster size for text drawn <paramref name="pixelSize"/> pixels to the em (larger text is scaled up).</summary>
    public static int SizeFor(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 4, 256);

    /// <summary>Notes a glyph to draw on the next <see cref="Commit"/>.</summary>
    public void Want(FontFace face, int size, int glyph)
    {
        var key = new Key(face, size, glyph);
        if (!m_entries.ContainsKey(key)) m_pending.Add(key);
    }

    /// <summary>Draws and uploads the glyphs asked for since the last call.</summary>
    public void Commit()
    {
        foreach (var key in m_pending) m_entries[key] = Add(key.Face, key.Size, key.Glyph);
        m_pending.Clear();
    }

    /// <summary>The picture of a committed glyph (<see cref="Entry.Missing"/> when the engine could not draw it: a box stands in); false when it was never committed.</summary>
    public bool TryGet(FontFace face, int size, int glyph, out Entry entry) => m_entries.TryGetValue(new Key(face, size, glyph), out entry);

    Entry Add(FontFace face, int size, int glyph)
    {
        var bitmap = TextEngine.Current.Rasterize(face, glyph, size);
        if (bitmap is null) return new Entry(0, default, 0, 0, true);
        if (bitmap.Width == 0 || bitmap.Height == 0) return new Entry(0, default, bitmap.Left, bitmap.Top, false);
        if (bitmap.Width + Padding > PageSize || bitmap.Height + Padding > PageSize) return new Entry(0, default, 0, 0, true);
        if (m_x + bitmap.Width + Padding > PageSize) { m_x = 0; m_y += m_rowHeight; m_rowHeight = 0; }
        if (m_y + bitmap.Height + Padding > PageSize) NewPage();
        var rect = new Rectangle(m_x, m_y, bitmap.Width, bitmap.Height);
        var pixels = new byte[bitmap.Width * bitmap.Height * 4];
        for (int i = 0; i < bitmap.Coverage.Length; i++)
        {
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = 255;
            pixels[i * 4 + 3] = bitmap.Coverage[i];
        }
        fixed (byte* p = pixels) RL.UpdateTextureRec(m_pages[^1], rect, p);
        m_x += bitmap.Width + Padding;
        m_rowHeight = Math.Max(m_rowHeight, bitmap.Height + Padding);
        return new Entry(m_pages.Count - 1, rect, bitmap.Left, bitmap.Top, false);
    }

    void NewPage()
    {
        var image = RL.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        m_pages.Add(texture);
        m_x = m_y = m_rowHeight = 0;
    }

    public void Dispose()
    {
        foreach (var page in m_pages) RL.UnloadTexture(page);
        m_pages.Clear();
        m_entries.Clear();
    }
}
