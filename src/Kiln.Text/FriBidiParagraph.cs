using KilnEngine.UI;

namespace KilnEngine.Text;

/// <summary>
/// A paragraph resolved by FriBidi. FriBidi counts code points; the layout counts UTF-16 units, so the
/// paragraph keeps the map between the two (both units of a surrogate pair share their code point's level).
/// </summary>
sealed unsafe class FriBidiParagraph : BidiParagraph
{
    readonly uint[] m_types;
    readonly sbyte[] m_levels;
    readonly int[] m_pointOfUnit; // code point index of each unit
    readonly int[] m_unitOfPoint; // first unit of each code point
    readonly uint m_baseDirection;

    FriBidiParagraph(int start, byte[] levels, int baseLevel, uint[] types, sbyte[] pointLevels, int[] pointOfUnit, int[] unitOfPoint, uint baseDirection)
        : base(start, levels, baseLevel)
    {
        m_types = types;
        m_levels = pointLevels;
        m_pointOfUnit = pointOfUnit;
        m_unitOfPoint = unitOfPoint;
        m_baseDirection = baseDirection;
    }

    public static BidiParagraph Analyze(string text, int start, int length, TextDirection direction)
    {
        // most labels hold no right-to-left letter at all: they are one left-to-right run without asking FriBidi
        if (direction is TextDirection.LeftToRight or TextDirection.FirstStrongOrLeftToRight && !MayReadRightToLeft(text.AsSpan(start, length)))
            return new LeftToRight(start, new byte[length]);
        var pointOfUnit = new int[length];
        var cps = new uint[length];
        var unitOfPoint = new int[length];
        int n = 0;
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            pointOfUnit[i] = n;
            unitOfPoint[n] = i;
            if (char.IsHighSurrogate(text[at]) && i + 1 < length && char.IsLowSurrogate(text[at + 1]))
            {
                cps[n++] = (uint)char.ConvertToUtf32(text[at], text[at + 1]);
                pointOfUnit[++i] = n - 1;
                continue;
            }
            cps[n++] = text[at];
        }
        var types = new uint[n];
        var brackets = new uint[n];
        var pointLevels = new sbyte[n];
        uint baseDirection = direction switch
        {
            TextDirection.LeftToRight => FriBidi.ParLtr,
            TextDirection.RightToLeft => FriBidi.ParRtl,
            TextDirection.FirstStrongOrRightToLeft => FriBidi.ParWeakRtl,
            _ => FriBidi.ParWeakLtr,
        };
        if (n > 0)
        {
            fixed (uint* c = cps) fixed (uint* t = types) fixed (uint* b = brackets) fixed (sbyte* l = pointLevels)
            {
                FriBidi.GetBidiTypes(c, n, t);
                FriBidi.GetBracketTypes(c, n, t, b);
                if (FriBidi.GetParEmbeddingLevels(t, b, n, &baseDirection, l) == 0)
                    throw new InvalidOperationException($"Failed to resolve the text direction of '{text.Substring(start, length)}': fribidi refused it.");
            }
        }
        else if (baseDirection == FriBidi.ParWeakRtl) baseDirection = FriBidi.ParRtl;
        else if (baseDirection == FriBidi.ParWeakLtr) baseDirection = FriBidi.ParLtr;
        int baseLevel = (baseDirection & 1) == 1 ? 1 : 0;
        var levels = new byte[length];
        for (int i = 0; i < length; i++) levels[i] = (byte)pointLevels[pointOfUnit[i]];
        return new FriBidiParagraph(start, levels, baseLevel, types, pointLevels, pointOfUnit, unitOfPoint[..n], baseDirection);
    }

    bool IsUniform(int first, int count)
    {
        for (int i = first; i < first + count; i++)
            if (m_levels[i] != BaseLevel) return false;
        return true;
    }

    /// <summary>
    /// True when the text holds a character of a right-to-left script, an Arabic number or a directional control:
    /// only then can a paragraph that starts left to right hold anything but level 0.
    /// </summary>
    static bool MayReadRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF'
                or '\u200F' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' || char.IsSurrogate(c))
                return true;
        return false;
    }

    sealed class LeftToRight(int start, byte[] levels) : BidiParagraph(start, levels, 0)
    {
        public override void ReorderLine(int lineStart, int lineEnd, Span<int> visual, Span<byte> lineLevels)
        {
            for (int i = 0; i < lineEnd - lineStart; i++) { visual[i] = lineStart + i; lineLevels[i] = 0; }
        }
    }

    public override void ReorderLine(int lineStart, int lineEnd, Span<int> visual, Span<byte> lineLevels)
    {
        int n = lineEnd - lineStart;
        if (n <= 0) return;
        int first = m_pointOfUnit[lineStart - Start], last = m_pointOfUnit[lineEnd - 1 - Start];
        int count = last - first + 1;
        if (IsUniform(first, count))
        {
            // all at the paragraph's level, which is all the line-end rules could set: in order, or reversed whole
            for (int i = 0; i < n; i++) { visual[i] = RightToLeft ? lineEnd - 1 - i : lineStart + i; lineLevels[i] = (byte)BaseLevel; }
            return;
        }
        var levels = (sbyte[])m_levels.Clone();
        var map = new int[m_levels.Length];
        for (int i = 0; i < map.Length; i++) map[i] = i;
        fixed (uint* t = m_types) fixed (sbyte* l = levels) fixed (int* m = map)
        {
            if (FriBidi.ReorderLine(0, t, count, first, m_baseDirection, l, null, m) == 0)
                throw new InvalidOperationException("Failed to reorder a line: fribidi refused it.");
        }
        int k = 0;
        for (int v = first; v < first + count; v++)
        {
            int point = map[v];
            int unit = m_unitOfPoint[point];
            visual[k++] = Start + unit;
            if (unit + 1 < m_pointOfUnit.Length && m_pointOfUnit[unit + 1] == point) visual[k++] = Start + unit + 1;
        }
        for (int i = 0; i < n; i++) lineLevels[i] = (byte)levels[m_pointOfUnit[lineStart - Start + i]];
    }
}
