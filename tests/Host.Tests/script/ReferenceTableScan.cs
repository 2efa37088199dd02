/*
 * Cleans the text with the same pattern HostLuaTable uses, then scans it character by character.
 * Scan keeps the start of the current piece and the pending key: a comma closes a value, an equals
 * sign turns the piece into a key, and a brace hands the inner text to a recursive call. Values
 * and tables are collected apart, so the output lists values first. Slicing and list searches make
 * it slow on long input.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Host.Tests.Script;

/// <summary>
/// The table text format written the direct way (pattern clean-up, recursive scan): the oracle the fuzz pass holds
/// the linear scanner to on small texts. Gives "key=value" lines, sub-tables as "key:{...}".
/// </summary>
static class ReferenceTableScan
{
    static readonly Regex s_cleanUp = new(Common.Utils.HostLuaTable.StrReg, RegexOptions.CultureInvariant);

    public static string Dump(string text) => Scan(s_cleanUp.Replace(text, ""));

    static string Scan(string s)
    {
        var values = new List<(string, string)>();
        var tables = new List<(string, string)>();
        string key = "";
        int start = 0, auto = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == ',')
            {
                var slice = s[start..i];
                int first = slice.IndexOfAny(['\'', '"']);
                if (first >= 0)
                {
                    // An odd number of quotes means the comma lies inside a string, so the piece
                    // keeps growing: "a,b" is closed only at the comma after its second quote.
                    if ((slice.Count(ch => ch == '\'') + slice.Count(ch => ch == '"')) % 2 != 0) continue;
                    slice = slice[(first + 1)..slice.LastIndexOfAny(['\'', '"'])];
                }
                if (values.All(v => v.Item1 != key)) values.Add((key, slice));
                key = "";
                start = i + 1;
            }
            else if (c == '=')
            {
                key = s[start..i].TrimStart('[', '"').TrimEnd(']', '"');
                start = i + 1;
            }
            else if (c == '{' && s[start] != '"')
            {
                int depth = 0, close = -1;
                for (int j = i; j < s.Length && close < 0; j++)
                    if (s[j] == '{') depth++;
                    else if (s[j] == '}' && --depth == 0) close = j;
                // Without a matching brace the table runs to the end of the text.
                int innerEnd = close < 0 ? s.Length : close;
                var child = Scan(s[(i + 1)..innerEnd]);
                // Only keyless tables advance the number, so "{a=1,},{b=2,}," gives 1 and 2.
                if (key.Length == 0) key = (++auto).ToString(CultureInfo.InvariantCulture);
                int next = innerEnd + 1;
                // A repeated table key is dropped and its comma is left in place, so the loop then
                // stores an empty value under an empty key.
                if (tables.All(t => t.Item1 != key))
                {
                    tables.Add((key, child));
                    if (next < s.Length && s[next] == ',') next++;
                }
                key = "";
                start = Math.Min(next, s.Length);
                i = next - 1;
            }
        }
        var sb = new StringBuilder();
        foreach (var (k, v) in values) sb.Append(k).Append('=').Append(v).Append('\n');
        foreach (var (k, v) in tables) sb.Append(k).Append(":{").Append(v).Append("}\n");
        return sb.ToString();
    }
}
