/*
 * Replaces Arabic-script letters with presentation-form characters chosen by their neighbours.
 * Shape walks the text once. For a letter in the form table it finds the nearest non-mark
 * character on either side, asks TypeOf whether the two connect, and appends the matching form;
 * other characters are copied as they are. Neighbours are read from the input, so forms already
 * written do not affect later choices. The table is built once and only read afterwards.
 */
using System.Text;

namespace KilnEngine.UI;

/// <summary>
/// Contextual shaping of Arabic and Persian text into presentation forms (isolated, final, initial, medial,
/// and the lam-alef ligatures), in logical order. Fonts without a shaping engine draw these forms directly.
/// </summary>
public static class ArabicShaper
{
    /// <summary>
    /// How a character connects: Right only to the letter before it, Dual on both sides, Causing
    /// makes neighbours join without changing itself, and Transparent is skipped when looking for
    /// neighbours.
    /// </summary>
    enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // letter -> isolated, final, initial, medial (0: form does not exist, the letter joins only to the right)
    static readonly Dictionary<char, (char Iso, char Fin, char Ini, char Med)> s_forms = BuildForms();


    static Dictionary<char, (char Iso, char Fin, char Ini, char Med)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        void R(char c, int iso) => d[c] = ((char)iso, (char)(iso + 1), '\0', '\0');
        // Relies on the four forms being consecutive code points: U+0628 with 0xFE8F gives FE8F,
        // FE90, FE91 and FE92.
        void D(char c, int iso) => d[c] = ((char)iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3));
        d['\u0621'] = ('\uFE80', '\0', '\0', '\0');
        R('\u0622', 0xFE81); R('\u0623', 0xFE83); R('\u0624', 0xFE85); R('\u0625', 0xFE87);
        D('\u0626', 0xFE89); R('\u0627', 0xFE8D); D('\u0628', 0xFE8F); R('\u0629', 0xFE93);
        D('\u062A', 0xFE95); D('\u062B', 0xFE99); D('\u062C', 0xFE9D); D('\u062D', 0xFEA1); D('\u062E', 0xFEA5);
        R('\u062F', 0xFEA9); R('\u0630', 0xFEAB); R('\u0631', 0xFEAD); R('\u0632', 0xFEAF);
        D('\u0633', 0xFEB1); D('\u0634', 0xFEB5); D('\u0635', 0xFEB9); D('\u0636', 0xFEBD);
        D('\u0637', 0xFEC1); D('\u0638', 0xFEC5); D('\u0639', 0xFEC9); D('\u063A', 0xFECD);
        D('\u0641', 0xFED1); D('\u0642', 0xFED5); D('\u0643', 0xFED9); D('\u0644', 0xFEDD);
        D('\u0645', 0xFEE1); D('\u0646', 0xFEE5); D('\u0647', 0xFEE9); R('\u0648', 0xFEED);
        // Spelled out because its initial and medial forms do not follow the other two.
        d['\u0649'] = ('\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9');
        D('\u064A', 0xFEF1);
        // Persian and Urdu letters (presentation forms A)
        D('\u067E', 0xFB56); D('\u0679', 0xFB66); D('\u0686', 0xFB7A); R('\u0698', 0xFB8A);
        D('\u06A9', 0xFB8E); D('\u06AF', 0xFB92); D('\u06BE', 0xFBAA); R('\u06C0', 0xFBA4);
        D('\u06CC', 0xFBFC); R('\u06D2', 0xFBAE);
        return d;
    }

    static Joining TypeOf(char c)
    {
        // The joining type follows from which forms the table holds, so a wrong '\0' there also
        // changes how neighbouring letters are shaped.
        if (s_forms.TryGetValue(c, out var f)) return f.Ini == '\0' ? (f.Fin == '\0' ? Joining.None : Joining.Right) : Joining.Dual;
        if (c is '\u0640' or '\u200D') return Joining.Causing;
        if (c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED') return Joining.Transparent;
        return Joining.None;
    }

    static char LamAlef(char alef, bool final) => alef switch
    {
        '\u0622' => final ? '\uFEF6' : '\uFEF5',
        '\u0623' => final ? '\uFEF8' : '\uFEF7',
        '\u0625' => final ? '\uFEFA' : '\uFEF9',
        '\u0627' => final ? '\uFEFC' : '\uFEFB',
        _ => '\0',
    };

    /// <summary>True when the text holds a letter this shaper changes.</summary>
    public static bool NeedsShaping(string text)
    {
        foreach (var c in text) if (s_forms.ContainsKey(c)) return true;
        return false;
    }

    /// <summary>The text with every Arabic letter replaced by its contextual presentation form (logical order kept).</summary>
    public static string Shape(string text)
    {
        if (!NeedsShaping(text)) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!s_forms.TryGetValue(c, out var forms)) { sb.Append(c); continue; }
            bool joinsPrev = TypeOf(c) is Joining.Right or Joining.Dual && JoinsForward(Neighbour(text, i, -1));
            int next = NeighbourIndex(text, i, +1);
            // Tested before the ordinary forms, since lam and alef merge into one character and
            // the result can be shorter than the input: lam, fatha, alef becomes ligature, fatha.
            if (c == '\u0644' && next >= 0 && LamAlef(text[next], joinsPrev) is var lig and not '\0')
            {
                sb.Append(lig);
                for (int k = i + 1; k < next; k++) sb.Append(text[k]); // marks between lam and alef stay
                // Skips the alef already drawn by the ligature. The following letter still looks
                // back at that alef, which does not join forward, so it starts unjoined.
                i = next;
                continue;
            }
            // Only Dual letters can set this, which keeps the '\0' initial and medial entries of
            // other letters out of the output.
            bool joinsNext = TypeOf(c) == Joining.Dual && next >= 0 && TypeOf(text[next]) is Joining.Right or Joining.Dual or Joining.Causing;
            // Three U+0628 in a row give FE91, FE92, FE90.
            sb.Append((joinsPrev, joinsNext) switch
            {
                (true, true) => forms.Med,
                (true, false) => forms.Fin,
                (false, true) => forms.Ini,
                _ => forms.Iso,
            });
        }
        return sb.ToString();
    }

    static bool JoinsForward(char c) => TypeOf(c) is Joining.Dual or Joining.Causing;

    /// <summary>
    /// At either end of the text this yields '\0', which TypeOf classes as None, so nothing joins
    /// there.
    /// </summary>
    static char Neighbour(string text, int i, int step) => NeighbourIndex(text, i, step) is var n and >= 0 ? text[n] : '\0';

    static int NeighbourIndex(string text, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < text.Length; k += step)
            if (TypeOf(text[k]) != Joining.Transparent) return k;
        return -1;
    }
}
