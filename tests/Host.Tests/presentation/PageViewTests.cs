using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

public sealed class PageViewTests : IDisposable
{
    readonly WidgetWorld m_world;
    readonly LogCapture m_log = new();
    readonly PageView m_view;
    readonly RectTransform m_content;
    readonly List<(int Index, string Page)> m_reported = new();

    /// <summary>A 300x200 viewport at (100, 200) over three 300-wide pages side by side.</summary>
    public PageViewTests()
    {
        Engine.Reset();
        m_world = new WidgetWorld();
        var viewport = m_world.Add("Pages", 100, 200, 300, 200);
        viewport.Node.AddComponent<Image>();
        m_view = viewport.Node.AddComponent<PageView>();
        m_content = m_world.Add("Content", 0, 0, 900, 200, viewport);
        m_view.Content = m_content;
        m_view.Vertical = false;
        m_view.Contents = [.. Enumerable.Range(0, 3).Select(i => m_world.Add("Page" + i, 300 * i, 0, 300, 200, m_content))];
        m_view.SetUpdateFunc((i, page) => m_reported.Add((i, page.Name)));
        m_world.Frame();
    }

    public void Dispose()
    {
        m_log.Dispose();
        Engine.Reset();
    }

    /// <summary>Drags from the middle of the view; slow drags are held still before the release, so only their distance counts.</summary>
    [Theory]
    [InlineData(-170, 10, 20, 1)] // slowly, more than half a page: the next page
    [InlineData(-130, 10, 20, 0)] // slowly, less than half: back to the first
    [InlineData(-60, 2, 0, 1)] // a short quick flick: the next page
    [InlineData(60, 2, 0, 0)] // a flick before the first page stays there
    [InlineData(-280, 4, 0, 1)] // far and fast: still one page
    public void A_drag_or_a_flick_moves_at_most_one_page_and_the_view_settles_on_it(float dx, int steps, int hold, int page)
    {
        m_reported.Clear();
        m_world.Drag(250, 300, dx, steps, hold);
        m_world.Frame(180);
        Assert.Equal(page, m_view.CurrentIndex);
        Assert.Equal(-300f * page, m_content.AnchoredPosition.x, 0.5f);
        Assert.Equal(0f, m_view.Velocity.x, 0.5f);
        Assert.Equal(page == 0 ? [] : new[] { (page, "Page" + page) }, m_reported);

        // From there, the same slow drag back returns one page.
        if (page == 1)
        {
            m_world.Drag(250, 300, 170, 10, 20);
            m_world.Frame(180);
            Assert.Equal(0f, m_content.AnchoredPosition.x, 0.5f);
            Assert.Equal((0, "Page0"), m_reported[^1]);
        }
    }

    [Fact]
    public void ScrollTo_clamps_to_the_pages_there_are_and_reports_where_it_came_to_rest()
    {
        Assert.Equal([(0, "Page0")], m_reported); // SetUpdateFunc asks for a report of the current page
        m_view.ScrollTo(99);
        m_world.Frame(180);
        Assert.Equal((2, "Page2"), m_reported[^1]);
        Assert.Equal(-600f, m_content.AnchoredPosition.x, 0.5f);
        m_view.ScrollTo(-3);
        m_world.Frame(180);
        Assert.Equal((0, "Page0"), m_reported[^1]);
        Assert.Equal(0f, m_content.AnchoredPosition.x, 0.5f);
        Assert.DoesNotContain(m_log.Errors, e => e.Contains("Exception")); // no crash inside a callback or a frame task
    }

    [Fact]
    public void A_view_without_pages_is_logged_once_and_stays_still()
    {
        m_view.Contents = [];
        m_view.ScrollTo(1);
        m_world.Drag(250, 300, -170, 10, 20);
        m_world.Frame(30);
        Assert.Single(m_log.Entries, e => e.Message.Contains("has no pages"));
        Assert.Equal(0, m_view.CurrentIndex);
    }

    /// <summary>Half a viewport (150 of 300) does not yet hand over; a fifth of the viewport per second (60) is not yet a flick.</summary>
    [Theory]
    [InlineData(150f, 0)]
    [InlineData(150.01f, 1)]
    [InlineData(-150.01f, 0)] // before the first page: clamped
    public void The_drag_judgement_hands_over_beyond_half_a_viewport(float offsetX, int expected) =>
        Assert.Equal(expected, PageView.DragJudgement(0, new Vector2(offsetX, 0), new Vector2(150, 100), true, false, 3));

    [Theory]
    [InlineData(-60f, 1, 1)] // exactly a fifth: keeps what the drag chose
    [InlineData(-60.01f, 1, 2)]
    [InlineData(60.01f, 1, 0)]
    [InlineData(-500f, 2, 2)] // past the last page: clamped
    public void The_flick_judgement_moves_one_page_from_the_reported_one(float vx, int previous, int expected) =>
        Assert.Equal(expected, PageView.FlickJudgement(previous, previous, new Vector2(vx, 0), new Vector2(300, 200), true, false, 3));
}
