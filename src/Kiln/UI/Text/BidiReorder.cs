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
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++) kinds[i] = KindOf(line[i]);
        // a lone separator between digits belongs to the number ("2.5.1", "1,000", "12:30")
        for (int i = 1; i + 1 < n; i++)
            if (kinds[i] == Kind.Neutral && line[i] is '.' or ',' or ':' or '/' or '\u066B' or '\u066C' && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number)
                kinds[i] = Kind.Number;
        // for the spaces and punctuation around them, numbers count as right to left, except European digits
        // that follow Latin text, which count as Latin ("Season 2")
        var strong = new Kind[n];
        Kind lastLetter = Kind.Rtl;
        for (int i = 0; i < n; i++)
        {
            strong[i] = kinds[i] switch
            {
                Kind.Number => lastLetter == Kind.Ltr && line[i] is >= '0' and <= '9' ? Kind.Ltr : Kind.Rtl,
                var other => other,
            };
            if (kinds[i] is Kind.Ltr or Kind.Rtl) lastLetter = kinds[i];
        }
        var ltr = new bool[n];
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.Ltr or Kind.Number) { ltr[i] = true; continue; }
            if (kinds[i] != Kind.Neutral) continue;
            ltr[i] = Strong(strong, i, -1) == Kind.Ltr && Strong(strong, i, +1) == Kind.Ltr;
        }
        var sb = new StringBuilder(n);
        int k = n - 1;
        while (k >= 0)
        {
            if (!ltr[k]) { sb.Append(Mirror(line[k])); k--; continue; }
            // a left-to-right stretch: Latin text with its inner spaces, or one number
            int end = k;
            bool number = kinds[k] == Kind.Number && strong[k] == Kind.Rtl;
            while (k >= 0 && ltr[k] && (kinds[k] == Kind.Number && strong[k] == Kind.Rtl) == number) k--;
            sb.Append(line, k + 1, end - k);
        }
        return sb.ToString();
    }

    static Kind Strong(Kind[] strong, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < strong.Length; k += step)
            if (strong[k] != Kind.Neutral) return strong[k];
        return Kind.Neutral;
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => c,
    };
}
