using KilnEngine.UI;

namespace Kiln.Text.Tests;

public class BidiOrderTests
{
    // Expected orders written out by hand from the Unicode bidirectional rules: which run is leftmost on
    // screen, and which characters stay together in a left-to-right run inside right-to-left text.
    [Theory]
    [InlineData("سلام دنیا", "<سلام دنیا")]
    // Persian words alone, with a non-joiner, a mark and spaces at both ends: one right-to-left run
    [InlineData(" می\u200Cشود بِسم ", "<می\u200Cشود بِسم")]
    [InlineData("שלום עולם", "<שלום עולם")]
    // a size with its unit stays one left-to-right run at the left end of the line
    [InlineData("حجم دانلود: 2.09MB", ">2.09MB|<حجم دانلود:")]
    // number then unit apart: reading from the right, the number comes first, then the unit at the far left
    [InlineData("حجم دانلود: 2.09 MB", ">MB|>2.09|<حجم دانلود:")]
    // after Persian letters the percent sign sits at the reading end of its number, as Persian writes it
    [InlineData("در حال دانلود: 100%", "<%|>100|<در حال دانلود:")]
    [InlineData("نسخه 2.5.1", ">2.5.1|<نسخه")]
    [InlineData("سال ۱۴۰۲", ">۱۴۰۲|<سال")]
    [InlineData("از 10 تا 20", ">20|<تا|>10|<از")]
    // a Latin name in brackets: the brackets belong to the Persian text around them (and are mirrored)
    [InlineData("بازی (Big War) جدید", "<) جدید|>Big War|<بازی (")]
    // the update dialog's version "1.0.0(1)": its bracketed build number is a number inside Persian text, so the
    // brackets around it take the Persian side and the two numbers read one after the other from the right
    [InlineData("نسخه 1.0.0(1) محتوای بازی آماده", "<) محتوای بازی آماده|>1|<(|>1.0.0|<نسخه")]
    [InlineData("محتوای جدید (نسخه 1.0.0(1)) آماده", "<)) آماده|>1|<(|>1.0.0|<محتوای جدید (نسخه")]
    // a left-to-right paragraph keeps its order around an embedded Persian phrase
    [InlineData("Download سلام دنیا now", ">Download|<سلام دنیا|>now")]
    [InlineData("欢迎 Selvaro 玩家 2.09MB", ">欢迎 Selvaro 玩家 2.09MB")]
    [InlineData("Hello, world.", ">Hello, world.")]
    public void Lines_show_their_runs_in_the_order_of_the_unicode_rules(string text, string expected) =>
        Assert.Equal(expected, Shaping.Visual(Shaping.Layout(text), text));

    [Theory]
    [InlineData("Hello, world.", TextDirection.FirstStrongOrRightToLeft, false)]
    [InlineData("سلام", TextDirection.FirstStrongOrLeftToRight, true)]
    [InlineData("سلام دنیا", TextDirection.RightToLeft, true)]
    [InlineData("سلام دنیا", TextDirection.LeftToRight, false)]
    [InlineData("100%", TextDirection.FirstStrongOrRightToLeft, true)]
    [InlineData("100%", TextDirection.FirstStrongOrLeftToRight, false)]
    [InlineData("\u200Fabc", TextDirection.FirstStrongOrLeftToRight, true)]
    public void The_paragraph_direction_comes_from_the_first_strong_letter_else_from_the_label(string text, TextDirection direction, bool rtl)
    {
        Assert.Equal(rtl, Shaping.Layout(text, direction: direction).Lines[0].RightToLeft);
    }
}
