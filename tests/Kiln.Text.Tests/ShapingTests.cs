/*
 * Checks how text becomes glyphs: joined letters, ligatures, marks, kerning, mirrored brackets,
 * the choice of font face, rasterising and bad input. Most tests lay a string out through Shaping
 * and compare its glyph ids with those of a letter or word laid out separately, so no id of a
 * particular font is written down. TextEngine.Current is shared by the whole process, and the last
 * test swaps it and must put it back.
 */
using KilnEngine.UI;

namespace Kiln.Text.Tests;

public class ShapingTests
{
    static List<TextGlyph> Glyphs(string text) => Shaping.Layout(text).Glyphs;

    /// <summary>
    /// Takes the first glyph that carries this source index, and throws if there is none, as for a
    /// letter drawn as part of the ligature before it.
    /// </summary>
    static int GlyphOf(string text, int sourceIndex) => Glyphs(text).First(g => g.SourceIndex == sourceIndex).Glyph;

    [Theory]
    // a letter takes another form inside a word than alone: beh initial, yeh medial, teh final
    [InlineData("بیت", "ب", 0)]
    [InlineData("بیت", "ی", 1)]
    [InlineData("بیت", "ت", 2)]
    // Persian letters: keheh initial, gaf medial
    [InlineData("کتاب", "ک", 0)]
    [InlineData("بزرگی", "گ", 3)]
    public void Arabic_letters_join_inside_words(string word, string letter, int index) =>
        Assert.NotEqual(GlyphOf(letter, 0), GlyphOf(word, index));

    [Fact]
    public void A_zero_width_non_joiner_keeps_the_letters_beside_it_apart()
    {
        // "mi-shavad": meem before the non-joiner ends its word, sheen after it starts one
        Assert.Equal(GlyphOf("می", 1), GlyphOf("می\u200Cشود", 1));
        // In the joined string meem is 0, yeh 1, the non-joiner 2 and sheen 3.
        Assert.Equal(GlyphOf("شود", 0), GlyphOf("می\u200Cشود", 3));
    }

    [Theory]
    [InlineData("لا")]
    [InlineData("سلام")]
    public void Lam_and_alef_become_one_ligature_glyph(string word)
    {
        int lam = word.IndexOf('ل');
        // The ligature carries the index of its lam, so no glyph may carry the alef's: in "سلام"
        // that is 1 for lam, and 2 must be missing.
        Assert.DoesNotContain(Glyphs(word), g => g.SourceIndex == lam + 1);
        Assert.Contains(Glyphs(word), g => g.SourceIndex == lam);
    }

    [Fact]
    public void Marks_sit_on_their_letter_in_its_cluster()
    {
        var glyphs = Glyphs("بِ"); // beh with kasra
        Assert.Equal(2, glyphs.Count);
        Assert.All(glyphs, g => Assert.Equal(0, g.SourceIndex));
        // The mark is found by the id it has alone or by its zero advance, since shaping may
        // choose another glyph for it. Single also fails if both glyphs match.
        Assert.Equal(0, glyphs.Single(g => g.Glyph == GlyphOf("\u0650", 0) || g.Advance == 0).Advance, 3);
    }

    [Fact]
    public void Latin_is_kerned()
    {
        float pair = Shaping.Width("AV"), apart = Shaping.Width("A") + Shaping.Width("V");
        // The margin of half a unit, at the default size of 20, keeps a rounding difference from
        // passing as kerning.
        Assert.True(pair < apart - 0.5f, $"AV {pair} against A + V {apart}");
    }

    [Fact]
    public void Brackets_in_right_to_left_runs_are_mirrored()
    {
        var glyphs = Glyphs("بازی (جدید)");
        // The closing bracket at index 10 must use the glyph that "(" has in left-to-right text,
        // and the opening one at 5 that of ")".
        Assert.Equal(GlyphOf("(", 0), glyphs.Single(g => g.SourceIndex == 10).Glyph);
        Assert.Equal(GlyphOf(")", 0), glyphs.Single(g => g.SourceIndex == 5).Glyph);
    }

    [Theory]
    [InlineData("Download size: 2.09 MB در حال دانلود", "NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf")]
    [InlineData("欢迎 Selvaro 玩家", "NotoSansCJK-Regular.ttc", "NotoSans-Regular.ttf")]
    [InlineData("Привет, Ελλάδα", "NotoSans-Regular.ttf", null)]
    public void Every_character_of_a_mixed_string_is_drawn_from_a_face_that_has_it(string text, string first, string? second)
    {
        var glyphs = Glyphs(text);
        // Glyph 0 is the missing glyph, so a single one means that some character found no face.
        Assert.All(glyphs, g => Assert.NotEqual(0, g.Glyph));
        var faces = glyphs.Select(g => g.Face!.Name).Distinct().ToList();
        Assert.Contains(first, faces);
        // The Cyrillic and Greek case gives no second face, so only the first is looked for.
        if (second is not null) Assert.Contains(second, faces);
    }

    [Fact]
    public void A_character_no_font_covers_draws_the_missing_glyph_once_per_character()
    {
        // Each of the two uncovered characters is a surrogate pair, so six chars must give four
        // glyphs: a, two missing ones and b.
        const string text = "a\U0010FFFD\U0010FFFDb";
        var glyphs = Glyphs(text);
        Assert.Equal(4, glyphs.Count);
        Assert.Equal(2, glyphs.Count(g => g.Glyph == 0));
        Assert.All(glyphs.Where(g => g.Glyph == 0), g => Assert.True(g.Advance > 0));
        var box = TextEngine.Current.Rasterize(glyphs.First(g => g.Glyph == 0).Face!, 0, 24);
        Assert.NotNull(box);
        // At least one clearly dark pixel proves that the missing glyph shows something on screen.
        Assert.Contains(box!.Coverage, b => b > 128);
    }

    [Fact]
    public void Glyphs_are_rasterised_by_id_at_the_asked_size()
    {
        var a = Glyphs("A")[0];
        var small = TextEngine.Current.Rasterize(a.Face!, a.Glyph, 12)!;
        var large = TextEngine.Current.Rasterize(a.Face!, a.Glyph, 48)!;
        // 48 is four times 12. The range of three to five times leaves room for heights rounded to
        // whole pixels.
        Assert.InRange(large.Height, small.Height * 3, small.Height * 5);
        Assert.True(large.Top > 0 && large.Width * large.Height == large.Coverage.Length);
    }

    [Fact]
    public void Missing_font_files_give_a_placeholder_that_still_lays_out()
    {
        var font = new Font("none", [new FontSource("/nonexistent/font.ttf"), new FontSource("/etc/hostname")]);
        var layout = TextLayout.Build(new TextSettings("abc", font, 10, 100, 100, TextAnchor.UpperLeft, true, TextOverflow.Overflow, 1, TextDirection.FirstStrongOrLeftToRight));
        Assert.True(font.IsPlaceholder);
        Assert.Equal(3, layout.Glyphs.Count);
        // The advance of a placeholder box is a share of the font size, so three boxes at size 10
        // are 3 * BoxAdvance * 10 wide.
        Assert.Equal(3 * BasicTextEngine.BoxAdvance * 10, layout.Size.x, 3);
    }

    // built in code: a test runner may replace lone surrogates in serialised case data
    static readonly string[] s_malformed =
    [
        new(['\uD800', 'a', 'b', 'c', '\uDC00', '\uDBFF']), // lone surrogates
        "\u202Eabc\u202B\u2067x",                         // overrides and isolates never closed
        "\u0000\t\r\n\n",
        "",
        "\u0651\u0651\u0651",                             // marks with no letter to sit on
    ];

    [Fact]
    public void Malformed_text_lays_out_with_either_engine()
    {
        foreach (var text in s_malformed)
        foreach (var engine in new ITextEngine[] { TextEngine.Current, new BasicTextEngine() })
        {
            // Kept so that the finally block can restore the shared engine even when a check
            // fails; otherwise later tests would run on the wrong one.
            var previous = TextEngine.Current;
            TextEngine.Current = engine;
            try
            {
                var layout = Shaping.Layout(text, 50, TextDirection.FirstStrongOrRightToLeft);
                // Holds for the empty string too: it must still give a line for the caret to stand
                // on.
                Assert.NotEmpty(layout.Lines);
                foreach (var line in layout.Lines)
                    for (int i = line.SourceStart; i <= line.SourceEnd; i++) Assert.True(float.IsFinite(layout.CaretX(line, i)));
            }
            finally { TextEngine.Current = previous; }
        }
    }
}
