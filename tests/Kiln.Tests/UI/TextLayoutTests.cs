/*
 * Checks how a text label breaks, aligns, truncates and scales its lines. Each test makes a new
 * UiWorld, builds its label through Label, sets properties and reads t.Layout again after each
 * change, so the tests also need the layout to follow every property set. At font size 20 a box is
 * 12 units wide, and the widths passed in are chosen against that figure.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

// Layout rules under the headless box engine (one 0.6 em box per character); shaping, bidirectional order
// and font fallback with the real engine are tested in Kiln.Text.Tests.
public class TextLayoutTests
{
    /// <summary>
    /// The default height of 400 leaves ample room for the short texts, so tests that pass only a
    /// width are not affected by vertical cutting.
    /// </summary>
    static Text Label(UiWorld w, string value, float width, float height = 400)
    {
        var t = w.AddGraphic<Text>("Label", 0, 0, width, height);
        t.Value = value;
        t.FontSize = 20;
        return t;
    }

    [Fact]
    public void WrapsAtSpacesAndSplitsWordsLongerThanTheLine()
    {
        var w = new UiWorld();
        // At 12 units a character, seven fit into 90. "alpha" takes 60 and "alpha beta" 120, so
        // each word gets its own line, and the source ranges must leave out the space at the
        // break.
        var t = Label(w, "alpha beta gamma", 90);
        var lines = t.Layout.Lines.Select(l => t.Value[l.SourceStart..l.SourceEnd]).ToList();
        Assert.Equal(["alpha", "beta", "gamma"], lines);
        Assert.All(t.Layout.Lines, l => Assert.True(l.Width <= 90.01f));
        // 26 letters need 312 units and offer no space to break at, so the word itself has to be
        // split.
        t.Value = "aaaaaaaaaaaaaaaaaaaaaaaaaa";
        Assert.True(t.Layout.Lines.Count > 1);
        Assert.All(t.Layout.Lines, l => Assert.True(l.Width <= 90.01f));
    }

    [Fact]
    public void CjkBreaksBetweenCharacters()
    {
        var w = new UiWorld();
        var t = Label(w, "欢迎来到世界大战的战场", 70);
        Assert.True(t.Layout.Lines.Count >= 3);
        // Nothing is skipped at a break without spaces: the source ranges of the lines must add up
        // to all 11 characters.
        Assert.Equal(t.Value.Length, t.Layout.Lines.Sum(l => l.SourceEnd - l.SourceStart));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void AlignmentPlacesLinesInsideTheRectangle(TextAnchor anchor, float fraction)
    {
        var w = new UiWorld();
        var t = Label(w, "Hi", 300, 200);
        t.Alignment = anchor;
        var line = t.Layout.Lines[0];
        Assert.Equal((300 - line.Width) * fraction, line.Left, 2);
        // Y grows upwards, so the top of the line is its baseline plus the ascent. One fraction
        // serves both axes because each anchor tested has the same share horizontally and
        // vertically.
        float top = line.Baseline + t.Layout.Ascent;
        float free = 200 - t.Layout.Size.y;
        Assert.Equal(200 - free * fraction, top, 1);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void TruncateDropsLinesThatDoNotFitAndEllipsisMarksTheCut(TextAnchor anchor)
    {
        var w = new UiWorld();
        var t = Label(w, "one\ntwo\nthree\nfour", 300, 50);
        t.Alignment = anchor;
        t.Overflow = TextOverflow.Overflow;
        Assert.Equal(4, t.Layout.Lines.Count);
        t.Overflow = TextOverflow.Truncate;
        int kept = t.Layout.Lines.Count;
        Assert.InRange(kept, 1, 2);
        Assert.True(t.Layout.Truncated);
        Assert.All(t.Layout.Lines, l => Assert.InRange(l.Baseline, 0, 50));
        t.Overflow = TextOverflow.Ellipsis;
        Assert.Equal('…', t.Layout.Glyphs[^1].Glyph); // the box engine's glyph id is the code point
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenBaselines()
    {
        var w = new UiWorld();
        var t = Label(w, "a\nb", 300);
        float single = t.Layout.Lines[0].Baseline - t.Layout.Lines[1].Baseline;
        t.LineSpacing = 2;
        float twice = t.Layout.Lines[0].Baseline - t.Layout.Lines[1].Baseline;
        Assert.Equal(single * 2, twice, 2);
    }

    [Fact]
    public void GlyphsAreEmittedInScreenPixelsAtTheCanvasScale()
    {
        var w = new UiWorld();
        var scaler = w.Canvas.Node.AddComponent<CanvasScaler>();
        // The 800x600 screen is exactly twice this size on both axes, so the scale is 2 whichever
        // axis decides it.
        scaler.ReferenceResolution = new Vector2(400, 300);
        var t = Label(w, "A", 100, 50);
        w.Frame();
        var glyph = w.Draw().Commands.ToArray().Single(c => c.Kind == UiDrawKind.Glyph);
        Assert.Equal(40, glyph.Rect.width, 2); // 20 units at scale 2
        Assert.Equal('A', glyph.Glyph);
    }
}
