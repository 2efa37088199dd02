using System.Globalization;
using System.Text;

namespace KilnEngine.UI;

/// <summary>
/// Visual order of one line whose base direction is right to left: right-to-left runs are reversed with
/// their brackets mirrored, while embedded numbers and Latin runs (with the spaces and separators inside
/// them) keep their left-to-right order.
/// </summary>
public static class BidiReorder
{
    enum Kind : byte { Rtl, Ltr, Number, Neutral }

    public static bool IsRtlChar(char c) => c is >= '\u0590' and <= '\u08FF' and not (>= '\u0660' and <= '\u0669') and not (>= '\u06F0' and <= '\u06F9')
        or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    public static bool ContainsRtl(string text)
    {
        foreach (var c in text) if (IsRtlChar(c)) return true;
        return false;
    }

    static Kind KindOf(char c)
    {
        if (IsRtlChar(c)) return Kind.Rtl;
        if (char.IsDigit(c)) return Kind.Number;
        if (char.IsLetter(c) || char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark) return Kind.Ltr;
        return Kind.Neutral;
    }

    /// <summary>The line in drawing order (left to right on screen).</summary>
    public static string ToVisual(string line)
    {
        int n = line.Length;
        if (n == 0) return line;
        var ltr = new bool[n];
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++) kinds[i] = KindOf(line[i]);
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.Ltr or Kind.Number) { ltr[i] = true; continue; }
            if (kinds[i] != Kind.Neutral) continue;
            // a neutral stays inside a left-to-right run only when strong left-to-right text is on both sides
            var before = Strong(kinds, i, -1);
            var after = Strong(kinds, i, +1);
            ltr[i] = before is Kind.Ltr or Kind.Number && after is Kind.Ltr or Kind.Number;
        }
        var sb = new StringBuilder(n);
        int k = n - 1;
        while (k >= 0)
        {
            if (!ltr[k]) { sb.Append(Mirror(line[k])); k--; continue; }
            int end = k;
            while (k >= 0 && ltr[k]) k--;
            sb.Append(line, k + 1, end - k);
        }
        return sb.ToString();
    }

    static Kind Strong(Kind[] kinds, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < kinds.Length; k += step)
            if (kinds[k] != Kind.Neutral) return kinds[k];
        return Kind.Neutral;
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => c,
    };
}
