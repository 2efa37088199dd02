using System.Buffers.Binary;

namespace KilnEngine.UI;

/// <summary>
/// One face of a TrueType/OpenType file (a ".ttc" collection holds several): the character map and the
/// metrics text layout needs. Glyph pictures are the drawing backend's business; it gets the face's bytes
/// as a standalone font file from <see cref="ExtractStandalone"/>.
/// </summary>
public sealed class FontFace
{
    readonly byte[] m_data;
    readonly int m_faceOffset;
    readonly Dictionary<string, (int Offset, int Length)> m_tables = new(StringComparer.Ordinal);
    readonly Dictionary<int, ushort> m_glyphCache = new();
    readonly int m_cmapOffset, m_cmapFormat;
    readonly ushort[] m_advances;

    FontFace(string name, byte[] data, int faceOffset)
    {
        Name = name;
        m_data = data;
        m_faceOffset = faceOffset;
        int numTables = U16(faceOffset + 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = faceOffset + 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            m_tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }
        int head = Table("head"), hhea = Table("hhea"), hmtx = Table("hmtx");
        UnitsPerEm = U16(head + 18);
        Ascender = (short)U16(hhea + 4);
        Descender = (short)U16(hhea + 6);
        LineGap = (short)U16(hhea + 8);
        int metrics = U16(hhea + 34);
        m_advances = new ushort[Math.Max(1, metrics)];
        for (int i = 0; i < metrics; i++) m_advances[i] = U16(hmtx + i * 4);
        (m_cmapOffset, m_cmapFormat) = PickCharMap(Table("cmap"));
    }

    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Reads face <paramref name="index"/> of a font file; throws with a clear message when it is not one.</summary>
    public static FontFace Load(string path, int index = 0) => FromBytes(Path.GetFileName(path), File.ReadAllBytes(path), index);

    public static FontFace FromBytes(string name, byte[] data, int index = 0)
    {
        try
        {
            int offset = 0;
            if (data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')
            {
                int count = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
                if (index < 0 || index >= count) throw new InvalidDataException($"the collection has {count} faces, not face {index}");
                offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + index * 4));
            }
            return new FontFace(name, data, offset);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidDataException or KeyNotFoundException)
        {
            throw new InvalidDataException($"Failed to read font '{name}': {e.Message}.", e);
        }
    }

    /// <summary>The glyph index for a code point; 0 (the missing glyph) when the face has none.</summary>
    public ushort GlyphIndex(int codepoint)
    {
        if (m_glyphCache.TryGetValue(codepoint, out var g)) return g;
        g = m_cmapFormat switch { 4 => LookupFormat4(codepoint), 12 => LookupFormat12(codepoint), _ => 0 };
        m_glyphCache[codepoint] = g;
        return g;
    }

    public bool Covers(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int Advance(ushort glyph) => m_advances[Math.Min(glyph, m_advances.Length - 1)];

    /// <summary>This face as a single-face font file (a collection's face is copied out with its tables).</summary>
    public byte[] ExtractStandalone()
    {
        if (m_faceOffset == 0) return m_data;
        int headerSize = 12 + m_tables.Count * 16;
        int size = headerSize + m_tables.Values.Sum(t => (t.Length + 3) & ~3);
        var result = new byte[size];
        Array.Copy(m_data, m_faceOffset, result, 0, 12);
        int at = headerSize;
        int i = 0;
        foreach (var (offset, length) in m_tables.Values) // insertion order is the record order
        {
            int src = m_faceOffset + 12 + i * 16;
            Array.Copy(m_data, src, result, 12 + i * 16, 8); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + i * 16 + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + i * 16 + 12), (uint)length);
            Array.Copy(m_data, offset, result, at, length);
            at += (length + 3) & ~3;
            i++;
        }
        return result;
    }

    int Table(string tag) => m_tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException($"it has no '{tag}' table");

    (int, int) PickCharMap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 0,
                (3, 1, 4) or (0, 3, 4) => 1,
                (0, _, 4) => 2,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("it has no Unicode character map");
        return (best, bestFormat);
    }

    ushort LookupFormat4(int cp)
    {
        if (cp > 0xffff) return 0;
        int t = m_cmapOffset, segX2 = U16(t + 6), ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = (short)U16(deltas + mid * 2), rangeAt = ranges + mid * 2, range = U16(rangeAt);
            if (range == 0) return (ushort)(cp + delta);
            int glyphAt = rangeAt + range + (cp - start) * 2;
            int glyph = U16(glyphAt);
            return glyph == 0 ? (ushort)0 : (ushort)(glyph + delta);
        }
        return 0;
    }

    ushort LookupFormat12(int cp)
    {
        int t = m_cmapOffset, groups = (int)U32(t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2, rec = t + 16 + mid * 12;
            uint start = U32(rec), end = U32(rec + 4);
            if (end < cp) lo = mid + 1;
            else if (start > cp) hi = mid - 1;
            else return (ushort)(U32(rec + 8) + (cp - start));
        }
        return 0;
    }

    ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_data.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_data.AsSpan(at));
}
