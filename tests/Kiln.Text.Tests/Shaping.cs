using System.Runtime.CompilerServices;
using KilnEngine.Text;
using KilnEngine.UI;

namespace Kiln.Text.Tests;

/// <summary>The shaping engine installed once for this test assembly, and helpers that read a layout back.</summary>
static class Shaping
{
    [ModuleInitializer]
    internal static void Install() =>
        TextEngine.Current = ShapingTextEngine.TryCreate(out var error) ?? throw new InvalidOperationException(error);

    public static TextLayout Layout(string text, float width = 0, TextDirection direction = TextDirection.FirstStrongOrLeftToRight, float size = 20) =>
        TextLayout.Build(new TextSettings(text, FontLibrary.Default, size, width, 1000, TextAnchor.UpperLeft, width > 0, TextOverflow.Overflow, 1, direction));

    /// <summary>
    /// Each line as its runs from left to right on screen, "&gt;" for a run read left to right and "&lt;" for one
    /// read right to left, each written as its text in reading order, spaces at its ends trimmed, runs of only
    /// spaces left out. Checks on the way that every run's glyphs follow its direction.
    /// </summary>
    public static string Visual(TextLayout layout, string text, int lineIndex = 0)
    {
        var line = layout.Lines[lineIndex];
        var runs = new List<string>();
        int g = line.FirstGlyph, end = line.FirstGlyph + line.GlyphCount;
        while (g < end)
        {
            bool rtl = layout.Glyphs[g].RightToLeft;
            int from = int.MaxValue, to = -1, previous = layout.Glyphs[g].SourceIndex;
            for (; g < end && layout.Glyphs[g].RightToLeft == rtl; g++)
            {
                int source = layout.Glyphs[g].SourceIndex;
                Assert.True(rtl ? source <= previous : source >= previous, $"glyph order inside a run of '{text}'");
                previous = source;
                from = Math.Min(from, source);
                to = Math.Max(to, source);
            }
            var run = text[from..Math.Min(text.Length, to + RuneLength(text, to))].Trim();
            if (run.Length > 0) runs.Add((rtl ? "<" : ">") + run);
        }
        return string.Join("|", runs);
    }

    static int RuneLength(string text, int at) => at < text.Length && char.IsHighSurrogate(text[at]) ? 2 : 1;

    public static float Width(string text) => Layout(text).Size.x;

    public static List<string> LineTexts(TextLayout layout, string text) =>
        layout.Lines.Select(l => text[l.SourceStart..l.SourceEnd]).ToList();
}
