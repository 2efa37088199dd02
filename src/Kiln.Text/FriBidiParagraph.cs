using System.Buffers;
using System.Runtime.InteropServices;
using KilnEngine.UI;

namespace KilnEngine.Text;

/// <summary>
/// A paragraph resolved by FriBidi. FriBidi counts code points; the layout counts UTF-16 units, so the
/// paragraph keeps the map between the two (both units of a surrogate pair share their code point's level).
/// </summary>
sealed unsafe class FriBidiParagraph : BidiParagraph
{
    const int OnStack = 256;
    static readonly SearchValues<char> s_asciiBrackets = SearchValues.Create("()[]{}");
    readonly uint[] m_types;
    readonly sbyte[]? m_pointLevels; // level of each code point, kept only when some differ from units (surrogate pairs)
    readonly int[]? m_pointOfUnit; // code point index of each unit; null when each unit is one code point
    readonly int[]? m_unitOfPoint; // first unit of each code point; null likewise
    readonly uint m_baseDirection;

    FriBidiParagraph(int start, byte[] levels, int baseLevel, uint[] types, sbyte[]? pointLevels, int[]? pointOfUnit, int[]? unitOfPoint, uint baseDirection)
        : base(start, levels, baseLevel)
    {
        m_types = types;
        m_pointLevels = pointLevels;
        m_pointOfUnit = pointOfUnit;
        m_unitOfPoint = unitOfPoint;
        m_baseDirection = baseDirection;
    }

    public static BidiParagraph Analyze(string text, int start, int length, TextDirection direction)
    {
        // most labels hold no right-to-left letter at all: they are one left-to-right run without asking FriBidi
        var span = text.AsSpan(start, length);
        if (direction is TextDirection.LeftToRight or TextDirection.FirstStrongOrLeftToRight && !MayReadRightToLeft(span))
            return new OneLevel(start, new byte[length], 0);
        // and a label of Arabic or Hebrew words alone is one right-to-left run
        if (direction is not TextDirection.LeftToRight && IsRightToLeftWordsOnly(span))
        {
            var ones = new byte[length];
            ones.AsSpan().Fill(1);
            return new OneLevel(start, ones, 1);
        }
        bool pairs = span.ContainsAnyInRange('\uD800', '\uDFFF');
        int[]? pointOfUnit = pairs ? new int[length] : null, unitOfPoint = pairs ? new int[length] : null;
        Span<uint> cps = length <= OnStack ? stackalloc uint[length] : new uint[length];
        int n = 0;
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            if (pairs)
            {
                pointOfUnit![i] = n;
                unitOfPoint![n] = i;
                if (char.IsHighSurrogate(text[at]) && i + 1 < length && char.IsLowSurrogate(text[at + 1]))
                {
                    cps[n++] = (uint)char.ConvertToUtf32(text[at], text[at + 1]);
                    pointOfUnit[++i] = n - 1;
                    continue;
                }
            }
            cps[n++] = text[at];
        }
        var types = new uint[n];
        Span<uint> brackets = n <= OnStack ? stackalloc uint[n] : new uint[n];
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
                // every paired bracket but the ASCII ones lies at U+0F3A or above; without any, none is paired
                if (span.IndexOfAny(s_asciiBrackets) >= 0 || span.ContainsAnyInRange('\u0F3A', '\uFFFF')) FriBidi.GetBracketTypes(c, n, t, b);
                if (FriBidi.GetParEmbeddingLevels(t, b, n, &baseDirection, l) == 0)
                    throw new InvalidOperationException($"Failed to resolve the text direction of '{text.Substring(start, length)}': fribidi refused it.");
            }
        }
        else if (baseDirection == FriBidi.ParWeakRtl) baseDirection = FriBidi.ParRtl;
        else if (baseDirection == FriBidi.ParWeakLtr) baseDirection = FriBidi.ParLtr;
        int baseLevel = (baseDirection & 1) == 1 ? 1 : 0;
        var levels = new byte[length];
        for (int i = 0; i < length; i++) levels[i] = (byte)pointLevels[pairs ? pointOfUnit![i] : i];
        return pairs
            ? new FriBidiParagraph(start, levels, baseLevel, types, pointLevels, pointOfUnit, unitOfPoint![..n], baseDirection)
            : new FriBidiParagraph(start, levels, baseLevel, types, null, null, null, baseDirection);
    }

    int PointOfUnit(int unit) => m_pointOfUnit is null ? unit : m_pointOfUnit[unit];

    int LevelOfPoint(int point) => m_pointLevels is null ? Levels[point] : m_pointLevels[point];

    bool IsUniform(int first, int count)
    {
        for (int i = first; i < first + count; i++)
            if (LevelOfPoint(i) != BaseLevel) return false;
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

    /// <summary>
    /// True when the text has an Arabic or Hebrew letter and otherwise only such letters, Arabic marks, spaces and
    /// zero-width non-joiners: every unit then resolves to level 1 whatever the paragraph's requested direction
    /// (the marks take their letter's, the spaces and non-joiners sit between right-to-left letters or at an end).
    /// </summary>
    static bool IsRightToLeftWordsOnly(ReadOnlySpan<char> text)
    {
        bool letter = false;
        foreach (var c in text)
        {
            if (c is >= '\u05D0' and <= '\u05EA' or >= '\u05EF' and <= '\u05F2' or >= '\u0620' and <= '\u064A' or '\u066E' or '\u066F'
                or >= '\u0671' and <= '\u06D3' or '\u06D5' or '\u06EE' or '\u06EF' or >= '\u06FA' and <= '\u06FC' or '\u06FF')
                letter = true;
            else if (c is not (' ' or '\u200C' or >= '\u064B' and <= '\u065F' or '\u0670'))
                return false;
        }
        return letter;
    }

    /// <summary>A paragraph whose units all sit at its own level: shown in order, or reversed whole.</summary>
    sealed class OneLevel(int start, byte[] levels, int level) : BidiParagraph(start, levels, level)
    {
        public override void ReorderLine(int lineStart, int lineEnd, Span<int> visual, Span<byte> lineLevels)
        {
            for (int i = 0; i < lineEnd - lineStart; i++) { visual[i] = RightToLeft ? lineEnd - 1 - i : lineStart + i; lineLevels[i] = (byte)BaseLevel; }
        }
    }

    public override void ReorderLine(int lineStart, int lineEnd, Span<int> visual, Span<byte> lineLevels)
    {
        int n = lineEnd - lineStart;
        if (n <= 0) return;
        int first = PointOfUnit(lineStart - Start), last = PointOfUnit(lineEnd - 1 - Start);
        int count = last - first + 1;
        if (IsUniform(first, count))
        {
            // all at the paragraph's level, which is all the line-end rules could set: in order, or reversed whole
            for (int i = 0; i < n; i++) { visual[i] = RightToLeft ? lineEnd - 1 - i : lineStart + i; lineLevels[i] = (byte)BaseLevel; }
            return;
        }
        int points = m_types.Length;
        Span<sbyte> levels = points <= OnStack ? stackalloc sbyte[points] : new sbyte[points];
        Span<int> map = points <= OnStack ? stackalloc int[points] : new int[points];
        if (m_pointLevels is null) MemoryMarshal.Cast<byte, sbyte>(Levels.AsSpan(0, points)).CopyTo(levels);
        else m_pointLevels.CopyTo(levels);
        for (int i = 0; i < points; i++) map[i] = i;
        fixed (uint* t = m_types) fixed (sbyte* l = levels) fixed (int* m = map)
        {
            if (FriBidi.ReorderLine(0, t, count, first, m_baseDirection, l, null, m) == 0)
                throw new InvalidOperationException("Failed to reorder a line: fribidi refused it.");
        }
        int k = 0;
        for (int v = first; v < first + count; v++)
        {
            int point = map[v];
            if (m_unitOfPoint is null)
            {
                visual[k++] = Start + point;
                continue;
            }
            int unit = m_unitOfPoint[point];
            visual[k++] = Start + unit;
            if (unit + 1 < m_pointOfUnit!.Length && m_pointOfUnit[unit + 1] == point) visual[k++] = Start + unit + 1;
        }
        for (int i = 0; i < n; i++) lineLevels[i] = (byte)levels[PointOfUnit(lineStart - Start + i)];
    }
}
