using System.Text;

namespace Common.Utils;

/// <summary>
/// The linear passes behind the table text scan: the clean-up of comments and white space, and the matching
/// closing brace of every opening one. Both look at each character a fixed number of times, whatever the text.
/// </summary>
static class TableTextScan
{
    /// <summary>
    /// Removes what the clean-up pattern <see cref="HostLuaTable.StrReg"/> would: at "--", a block comment when a "[["
    /// follows on the same line and a "]]" follows that (greedy: up to the text's last "]]"), else a line comment with its
    /// newline; elsewhere every white-space character. Text the pattern leaves alone stays as it is.
    /// </summary>
    public static string CleanUp(string s)
    {
        int n = s.Length;
        int lastClose = s.LastIndexOf("]]", StringComparison.Ordinal);
        // nextOpen[i]: the first "[[" at or after i; nextLine[i]: the first '\n' at or after i (n when none).
        var nextOpen = new int[n + 1];
        var nextLine = new int[n + 1];
        nextOpen[n] = -1;
        nextLine[n] = n;
        for (int q = n - 1; q >= 0; q--)
        {
            nextOpen[q] = q + 1 < n && s[q] == '[' && s[q + 1] == '[' ? q : nextOpen[q + 1];
            nextLine[q] = s[q] == '\n' ? q : nextLine[q + 1];
        }
        var sb = new StringBuilder(n);
        int i = 0;
        while (i < n)
        {
            char c = s[i];
            if (c == '-' && i + 1 < n && s[i + 1] == '-')
            {
                int eol = nextLine[i];
                int open = i + 2 <= n ? nextOpen[i + 2] : -1;
                if (open >= 0 && open < eol && lastClose >= open + 3) { i = lastClose + 2; continue; }
                if (eol < n) { i = eol + 1; continue; }
            }
            if (!char.IsWhiteSpace(c)) sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>For every '{' the index of the '}' that closes it (braces counted as they stand), -1 for the rest.</summary>
    public static int[] MatchingBraces(string s)
    {
        var close = new int[s.Length];
        var open = new Stack<int>();
        for (int i = 0; i < s.Length; i++)
        {
            close[i] = -1;
            if (s[i] == '{') open.Push(i);
            else if (s[i] == '}' && open.Count > 0) close[open.Pop()] = i;
        }
        return close;
    }
}
