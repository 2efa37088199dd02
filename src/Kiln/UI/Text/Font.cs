namespace KilnEngine.UI;

/// <summary>
/// A chain of font faces tried in order for each character, so one label can mix Latin, Cyrillic, Arabic
/// and CJK: layout picks the face per run of text. Faces are opened by the current <see cref="TextEngine"/>
/// when first needed (the CJK collection is large) and again when the engine changes. A character no face
/// covers is drawn with the first face's missing-glyph box; with no face at all, <see cref="IsPlaceholder"/>
/// is true and layout uses box metrics.
/// </summary>
public sealed class Font
{
    readonly FontSource[] m_sources;
    FontFace?[] m_faces;
    bool[] m_opened;
    ITextEngine? m_engine;
    readonly Dictionary<int, FontFace?> m_covering = new();
    // the scripts of most labels (Latin, Greek, Cyrillic, Hebrew, Arabic) sit below U+0800: looked up by index
    FontFace?[] m_low = new FontFace?[0x800];
    bool[] m_lowKnown = new bool[0x800];

    public Font(string name, IEnumerable<FontSource> sources)
    {
        Name = name;
        m_sources = sources.ToArray();
        m_faces = new FontFace?[m_sources.Length];
        m_opened = new bool[m_sources.Length];
    }

    public string Name { get; }

    public IReadOnlyList<FontSource> Sources => m_sources;

    /// <summary>True when no face of the chain could be opened: layout uses box metrics.</summary>
    public bool IsPlaceholder => Primary is null;

    /// <summary>The first readable face; its metrics set line height and ascent, its missing glyph stands for uncovered text.</summary>
    public FontFace? Primary
    {
        get
        {
            for (int i = 0; i < m_sources.Length; i++) if (FaceAt(i) is { } f) return f;
            return null;
        }
    }

    /// <summary>The first face that covers <paramref name="codepoint"/>; null when none does.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        Sync();
        bool low = (uint)codepoint < 0x800;
        if (low && m_lowKnown[codepoint]) return m_low[codepoint];
        if (!low && m_covering.TryGetValue(codepoint, out var known)) return known;
        FontFace? found = null;
        for (int i = 0; i < m_sources.Length && found is null; i++)
            if (FaceAt(i) is { } f && m_engine!.Covers(f, codepoint)) found = f;
        if (low) { m_low[codepoint] = found; m_lowKnown[codepoint] = true; }
        else m_covering[codepoint] = found;
        return found;
    }

    FontFace? FaceAt(int i)
    {
        Sync();
        if (!m_opened[i])
        {
            m_opened[i] = true;
            m_faces[i] = m_engine!.OpenFace(m_sources[i]);
        }
        return m_faces[i];
    }

    void Sync()
    {
        if (ReferenceEquals(m_engine, TextEngine.Current)) return;
        m_engine = TextEngine.Current;
        m_faces = new FontFace?[m_sources.Length];
        m_opened = new bool[m_sources.Length];
        m_covering.Clear();
        m_low = new FontFace?[0x800];
        m_lowKnown = new bool[0x800];
    }
}
