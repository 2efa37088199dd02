using KilnEngine.UI;

namespace Kiln.Text.Tests;

public class LineBreakTests
{
    // Each case wraps at the width of its first expected line plus a little, so the font's own widths decide
    // nothing but where that line ends.
    [Theory]
    [InlineData("alpha beta gamma", "alpha beta|gamma")]
    [InlineData("فرمانده ارتش شما منتظر است", "فرمانده ارتش|شما منتظر|است")]
    // a size and a percentage are never split from their units
    [InlineData("حجم دانلود: 2.09MB", "حجم|دانلود:|2.09MB")]
    [InlineData("دانلود 100% شد", "دانلود|100%|شد")]
    // Chinese breaks between characters, but never before closing punctuation
    [InlineData("欢迎来到世界", "欢迎|来到|世界")]
    [InlineData("你好，世界", "你|好，|世界")]
    [InlineData("(Big War) is here", "(Big War)|is here")]
    public void Lines_break_only_where_the_unicode_rules_allow(string text, string expected)
    {
        var want = expected.Split('|');
        float width = want.Max(Shaping.Width) + 1;
        var layout = Shaping.Layout(text, width);
        Assert.Equal(want, Shaping.LineTexts(layout, text));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f));
    }

    [Fact]
    public void A_word_wider_than_the_line_is_split()
    {
        const string text = "aaaaaaaaaaaaaaaaaaaaaaaaaa";
        var layout = Shaping.Layout(text, 90);
        Assert.True(layout.Lines.Count > 1);
        Assert.Equal(text, string.Concat(Shaping.LineTexts(layout, text)));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 90.01f));
    }

    [Fact]
    public void Each_wrapped_right_to_left_line_is_ordered_on_its_own()
    {
        const string text = "حجم دانلود: 2.09 MB اتصال";
        var layout = Shaping.Layout(text, Shaping.Width("حجم دانلود: 2.09") + 1);
        Assert.Equal(["حجم دانلود: 2.09", "MB اتصال"], Shaping.LineTexts(layout, text));
        Assert.Equal(">2.09|<حجم دانلود:", Shaping.Visual(layout, text, 0));
        // the second line belongs to the right-to-left paragraph: the Latin word is at its right, read first
        Assert.Equal("<اتصال|>MB", Shaping.Visual(layout, text, 1));
    }

    [Fact]
    public void An_ellipsis_ends_a_cut_line_at_its_reading_end()
    {
        const string text = "سلام دنیا\nخط دوم";
        var layout = TextLayout.Build(new TextSettings(text, FontLibrary.Default, 20, 1000, 30, TextAnchor.UpperRight, true, TextOverflow.Ellipsis, 1, TextDirection.FirstStrongOrRightToLeft));
        Assert.Single(layout.Lines);
        var line = layout.Lines[0];
        Assert.Equal(text.IndexOf('\n'), layout.Glyphs[line.FirstGlyph].SourceIndex); // "…" leftmost
        Assert.Equal(1000, line.Left + line.Width, 1);
    }
}
