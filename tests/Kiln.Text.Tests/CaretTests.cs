using KilnEngine.UI;

namespace Kiln.Text.Tests;

public class CaretTests
{
    [Theory]
    [InlineData("abc سلام def")]
    [InlineData("سلام abc ۱۲۳ دنیا")]
    [InlineData("حجم 2.09MB")]
    [InlineData("plain latin")]
    public void A_click_at_a_caret_position_gives_back_its_index(string text)
    {
        var layout = Shaping.Layout(text);
        var line = layout.Lines[0];
        for (int i = 0; i <= text.Length; i++)
        {
            float x = layout.CaretX(line, i);
            int back = layout.IndexAt(line, x);
            // Compares places, not indices, so two indices drawn at the same x both count as
            // right.
            Assert.True(MathF.Abs(layout.CaretX(line, back) - x) < 0.01f, $"index {i} at {x} came back as {back} in '{text}'");
        }
    }

    [Fact]
    public void In_mixed_text_the_caret_goes_the_way_each_run_reads()
    {
        const string text = "abc سلام";
        var layout = Shaping.Layout(text);
        var line = layout.Lines[0];
        // inside the Persian word the caret moves right to left as the index grows
        Assert.True(layout.CaretX(line, 4) > layout.CaretX(line, 5));
        Assert.True(layout.CaretX(line, 5) > layout.CaretX(line, 8));
        // Index 4 starts the Persian word, which is drawn at the word's right edge and so at the
        // line's end.
        Assert.Equal(line.Left + line.Width, layout.CaretX(line, 4), 2);
        Assert.True(layout.CaretX(line, 1) < layout.CaretX(line, 2));
    }

    [Fact]
    public void A_selection_across_a_direction_change_shows_as_separate_spans()
    {
        const string text = "abc سلام def";
        var layout = Shaping.Layout(text);
        var line = layout.Lines[0];
        // "c سل": the end of the Latin word and the start of the Persian one, which is at its right
        var spans = layout.SelectionSpans(line, 2, 6);
        Assert.Equal(2, spans.Count);
        // The gap between the spans is the unselected rest of the Persian word, indices 6 to 8.
        Assert.True(spans[0].X1 < spans[1].X0);
        Assert.Equal(layout.CaretX(line, 4), spans[1].X1, 2);
    }

    [Theory]
    [InlineData("سلام", 0, -1, 1)]
    [InlineData("سلام", 1, +1, 0)]
    [InlineData("abc", 1, -1, 0)]
    [InlineData("abc سلام", 3, +1, 8)]
    public void Arrow_keys_move_the_caret_on_screen(string text, int from, int step, int to) =>
        Assert.Equal(to, Shaping.Layout(text, direction: TextDirection.FirstStrongOrLeftToRight).MoveVisually(from, step, text));
}
