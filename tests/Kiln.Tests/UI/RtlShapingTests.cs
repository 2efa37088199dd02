using KilnEngine.UI;

namespace Kiln.Tests.UI;

public class RtlShapingTests
{
    static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    // "salam": seen initial, lam-alef ligature in its final form, meem isolated (alef does not join forward)
    [InlineData("سلام", "FEB3 FEFC FEE1")]
    // Persian "iran": alef isolated, farsi yeh initial, reh final, alef isolated, noon isolated
    [InlineData("ایران", "FE8D FBFE FEAE FE8D FEE5")]
    // "kitab" with Persian keheh: initial, medial teh, final alef, isolated beh
    [InlineData("کتاب", "FB90 FE98 FE8E FE8F")]
    // Persian "pedar": peh initial, dal final, reh isolated
    [InlineData("پدر", "FB58 FEAA FEAD")]
    // Arabic "bayt": beh initial, yeh medial, teh final
    [InlineData("بيت", "FE91 FEF4 FE96")]
    // a lone lam-alef stays the isolated ligature
    [InlineData("لا", "FEFB")]
    // a zero-width non-joiner ends the join: "mi" then "shavad" shaped apart
    [InlineData("می‌شود", "FEE3 FBFD 200C FEB7 FEEE FEA9")]
    public void LettersTakeTheirJoiningForms(string word, string expected) =>
        Assert.Equal(expected, Hex(ArabicShaper.Shape(word)));

    [Fact]
    public void TextWithoutArabicIsReturnedUnchanged()
    {
        const string latin = "Hello, мир 你好";
        Assert.Same(latin, ArabicShaper.Shape(latin));
    }

    [Theory]
    // the whole line is mirrored: the first logical letter ends up at the right
    [InlineData("سلام", "FEE1 FEFC FEB3")]
    // digits keep their order inside a right-to-left line
    [InlineData("سال ۱۴۰۲", "06F1 06F4 06F0 06F2 0020 FEDD FE8E FEB3")]
    [InlineData("نسخه 2.5.1", "0032 002E 0035 002E 0031 0020 FEEA FEA8 FEB4 FEE7")]
    // a Latin run with its inner space stays left to right; brackets are mirrored
    [InlineData("بازی (Big War) جدید", "FEAA FBFE FEAA FE9F 0020 0028 0042 0069 0067 0020 0057 0061 0072 0029 0020 FBFC FEAF FE8E FE91")]
    // a number after Latin belongs to it; a bracket between that and an Arabic number follows the line (mirrored)
    [InlineData("المعركة (Season 2) ٢٠٢٥", "0662 0660 0662 0665 0020 0028 0053 0065 0061 0073 006F 006E 0020 0032 0029 0020 FE94 FEDB FEAE FECC FEE4 FEDF FE8D")]
    // two numbers apart stay apart, each left to right
    [InlineData("از 10 تا 20", "0032 0030 0020 FE8E FE97 0020 0031 0030 0020 FEAF FE8D")]
    public void LinesAreShownInRightToLeftOrder(string line, string expected) =>
        Assert.Equal(expected, Hex(BidiReorder.ToVisual(ArabicShaper.Shape(line))));

    [Fact]
    public void RtlLabelWrapsInLogicalOrderAndAlignsRight()
    {
        var w = new UiWorld();
        var label = w.AddGraphic<RtlText>("Rtl", 0, 0, 10000, 100);
        label.Value = "سلام دنیا";
        label.FontSize = 20;
        var layout = label.Layout;
        Assert.Single(layout.Lines);
        var line = layout.Lines[0];
        Assert.Equal(10000, line.Left + line.Width, 1);
        // the visual line starts with the last word: "donya" ends with alef (final form after yeh)
        Assert.Equal(0xFE8E, layout.Glyphs[0].Codepoint);
        Assert.Equal(0xFEB3, layout.Glyphs[^1].Codepoint);
    }

    [Fact]
    public void RtlLabelKeepsTheOrderOfATextWithoutRightToLeftLetters()
    {
        var w = new UiWorld();
        var label = w.AddGraphic<RtlText>("Rtl", 0, 0, 10000, 100);
        label.Value = "Hello, world.";
        var glyphs = label.Layout.Glyphs;
        Assert.Equal('H', glyphs[0].Codepoint);
        Assert.Equal('.', glyphs[^1].Codepoint);
    }
}
