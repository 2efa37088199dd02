namespace KilnEngine.UI;

/// <summary>
/// A chain of font faces tried in order for each character, so one label can mix Latin, Cyrillic, Arabic
/// and CJK. Faces are read when first needed (the CJK collection is large). A character no face covers is
/// drawn as the replacement glyph; with no face at all, <see cref="IsPlaceholder"/> is true and the renderer
/// draws boxes.
/// </summary>
public sealed class Font
{
    readonly FontSource[] m_sources;
    readonly FontFace?[] m_faces;
    readonly bool[] m_failed;
    readonly Dictionary<int, (FontFace? Face, int Codepoint)> m_resolved = new();

    public Font(string name, IEnumerable<FontSource> sources)
    {
        Name = name;
        m_sources = sources.ToArray();
        m_faces = new FontFace?[m_sources.Length];
        m_failed = new bool[m_sources.Length];
    }

    public string Name { get; }

    public IReadOnlyList<FontSource> Sources => m_sources;

    /// <summary>True when no face of the chain could be read: layout uses box metrics.</summary>
    public bool IsPlaceholder => Primary is null;

    /// <summary>The first readable face; its metrics set line height and ascent.</summary>
    public FontFace? Primary
    {
        get
        {
            for (int i = 0; i < m_sources.Length; i++) if (FaceAt(i) is { } f) return f;
            return null;
        }
    }

    public const int ReplacementCharacter = 0xFFFD;

    /// <summary>The face that draws <paramref name="codepoint"/> and the code point it draws (the replacement character when none covers it).</summary>
    public (FontFace? Face, int Codepoint) Resolve(int codepoint)
    {
        if (m_resolved.TryGetValue(codepoint, out var hit)) return hit;
        var result = Find(codepoint) is { } face ? (face, codepoint)
            : Find(ReplacementCharacter) is { } repl ? (repl, ReplacementCharacter)
            : (Primary, codepoint);
        m_resolved[codepoint] = result;
        return result;
    }

    FontFace? Find(int codepoint)
    {
        for (int i = 0; i < m_sources.Length; i++)
            if (FaceAt(i) is { } f && f.Covers(codepoint)) return f;
        return null;
    }

    FontFace? FaceAt(int i)
    {
        if (m_faces[i] is { } f || m_failed[i]) return m_faces[i];
        try { return m_faces[i] = FontFace.Load(m_sources[i].Path, m_sources[i].Index); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            m_failed[i] = true;
            Log.Warning("Failed to load font '{0}': {1}", m_sources[i].Path, e.Message);
            return null;
        }
    }
}
