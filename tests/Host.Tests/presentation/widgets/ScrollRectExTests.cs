/*
 * Exercises the virtual list end to end: which items exist for a scroll position, how they are
 * pooled, and how it reacts to data updates, scrolling, snapping, pull to refresh, drags and
 * faulty callbacks. A test creates a ListWorld, sets callbacks on its List, loads a count and then
 * compares live indices and content position with values worked out by hand. Callbacks have to be
 * set before the load that should use them, and delayed work or motion needs Frame or Settle
 * before it can be checked. In the default column the rows are 100 px high, so a 350 px view shows
 * four of them at its start.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.Widgets;

public sealed class ScrollRectExTests
{
    /// <summary>A layout, its viewport, where index i must lie in content space, and the scroll positions walked through.</summary>
    public sealed record Case(string Name, ItemLayoutType Layout, float Vw, float Vh, bool Reverse, Func<int, Vector2> Size, Func<int, Rect> Expected, float[] Path)
    {
        public override string ToString() => Name;
    }

    const int N = 200;
    /// <summary>
    /// The remainder is taken of i * 37, which gives heights from 40 to 139 in a scattered order:
    /// 40, 77, 114, 51 for the first four.
    /// </summary>
    static float Height(int i) => 40 + i * 37 % 100;
    static readonly float[] s_tops = Tops();

    static float[] Tops()
    {
        // There is one entry more than there are items, because entry i + 1 is the lower edge of
        // item i. The values run 0, -40, -117, -231 and reach -17900 at the end, since y grows
        // upwards.
        var tops = new float[N + 1];
        for (int i = 1; i <= N; i++) tops[i] = tops[i - 1] - Height(i - 1);
        return tops;
    }

    // small steps, a jump of several viewports, steps back, a jump home
    static float[] Walk(float sign) =>
        [.. Enumerable.Range(1, 20).Select(k => sign * 37f * k), sign * 2500, .. Enumerable.Range(1, 12).Select(k => sign * (2500 - 53f * k)), 0];

    /// <summary>
    /// The sign given to Walk is the direction in which the content moves to reveal more: up for a
    /// normal column, left for a row, down for a reversed column. In both wrapping cases 250 px
    /// hold two items of 100, hence the division and remainder by 2.
    /// </summary>
    public static TheoryData<Case> Layouts => new()
    {
        new("column of varying heights", ItemLayoutType.Vertical, 300, 350, false, i => new(300, Height(i)),
            i => new Rect(0, s_tops[i + 1], 300, Height(i)), Walk(+1)),
        new("row", ItemLayoutType.Horizontal, 500, 100, false, _ => new(120, 100), i => new Rect(i * 120, -100, 120, 100), Walk(-1)),
        new("rows that wrap", ItemLayoutType.HorizontalThenVertical, 250, 350, false, _ => new(100, 100),
            i => new Rect(i % 2 * 100, -(i / 2 + 1) * 100, 100, 100), Walk(+1)),
        new("columns that wrap", ItemLayoutType.VerticalThenHorizontal, 350, 250, false, _ => new(100, 100),
            i => new Rect(i / 2 * 100, -(i % 2 + 1) * 100, 100, 100), Walk(-1)),
        new("reversed column", ItemLayoutType.Vertical, 300, 350, true, i => new(300, Height(i)),
            i => new Rect(0, s_tops[i + 1], 300, Height(i)), Walk(-1)),
    };

    static Rect View(Case c, Vector2 position)
    {
        // Content moved up by y shows the band from -y - height to -y. At y = 37 that is -387 to
        // -37, so item 0, which ends at -40, still shows by 3 px.
        var view = new Rect(-position.x, -position.y - c.Vh, c.Vw, c.Vh);
        // A reversed list rests at its end, so position 0 shows the band starting at -17900, the
        // lower edge of the last item.
        if (c.Reverse) view.y = -position.y - -s_tops[N];
        return view;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Only_the_items_overlapping_the_view_exist_at_every_step(Case c)
    {
        var world = new ListWorld(c.Layout, c.Vw, c.Vh, c.Reverse);
        world.List.SetItemSizeFunc(c.Size);
        world.Load(N);
        // Layouts with an odd enum value are walked along y and the others along x, so this
        // depends on the numbering of ItemLayoutType.
        int axis = ((int)c.Layout & 1) != 0 ? 1 : 0;
        foreach (var step in c.Path.Prepend(0))
        {
            var position = world.Content.AnchoredPosition;
            position[axis] = step;
            world.List.ScrollToPos(position);
            // The view is worked out from the position the list really took, not from the
            // requested step.
            var view = View(c, world.Content.AnchoredPosition);
            var expected = Enumerable.Range(0, N).Where(i => c.Expected(i).Overlaps(view)).ToArray();
            // Without this check, a step outside the list would compare two empty sets and pass.
            Assert.True(expected.Length > 0, $"the walk leaves the list at {step}");
            Assert.Equal(expected, world.LiveIndices);
            // Matching indices are not enough: a recycled item must also have been moved to the
            // place of the index it now shows.
            foreach (var item in world.LiveItems)
                Assert.Equal(c.Expected(world.Shown[item]).position, item.RectTransform!.AnchoredPosition);
        }
        Assert.Equal(world.LiveItems.Count, world.List.LiveItemCount);
    }

    [Fact]
    public void Two_templates_come_from_their_own_pools_which_keep_a_viewport_and_a_margin()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350, false, ("Short", 300, 100), ("Tall", 300, 100));
        world.List.SetItemNameFunc(i => i % 3 == 0 ? "Tall" : "Short");
        world.List.SetItemSizeFunc(_ => new Vector2(300, 20)); // 18 rows show, far more than the templates' pools keep
        world.Load(100);
        var pool = world.List.Node.Transform.Find("POOL")!;
        Assert.All(world.LiveItems, item => Assert.Equal(world.Shown[item] % 3 == 0 ? "Tall" : "Short", item.Name));
        // 350 / 20 = 17.5, so 18 rows show: 6 Tall (0, 3, up to 15) and 12 Short.
        Assert.Equal(18, world.LiveItems.Count);
        world.Load(0); // a changed count returns every item
        world.Frame();
        // Each pool keeps at most 6 idle items. The 6 Tall ones all fit, and of the 12 Short ones
        // half are dropped, which leaves 12 of 18.
        Assert.Equal(12, pool.ChildCount); // ceil(350 / 100) + 2 idle per template
        Assert.Empty(world.LiveItems);
        // The pool node is switched off, so the idle items below it are not drawn.
        Assert.False(pool.Node.ActiveSelf);
    }

    [Fact]
    public void A_data_update_with_the_same_count_keeps_the_items_and_only_refills_them()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        world.Load(50);
        var before = world.LiveItems;
        int fills = 0;
        // This replaces the callback that records which index an item shows, so it has to keep
        // Shown up to date itself besides counting.
        world.List.SetUpdateFunc((i, item) => { fills++; world.Shown[item] = i; });
        world.List.UpdateData(false, true);
        Assert.Equal(before, world.LiveItems);
        // One fill per live item shows that the update neither skips rows nor fills any of them
        // twice.
        Assert.Equal(before.Count, fills);

        world.List.UpdateData(true, true); // recalculate: new objects
        // The replaced objects are checked for destruction only after a frame has passed.
        world.Frame();
        Assert.Empty(before.Intersect(world.LiveItems));
        Assert.All(before, n => Assert.True(n.IsDestroyed));
    }

    [Fact]
    public void Delayed_updates_run_one_per_frame_in_the_order_asked()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        var ran = new List<(string, int)>();
        world.Count(5);
        world.List.UpdateData(false, false, () => ran.Add(("first", FrameClock.FrameCount)));
        world.List.UpdateData(false, false, () => ran.Add(("second", FrameClock.FrameCount)));
        int asked = FrameClock.FrameCount;
        world.Frame(4);
        // The second request waits its turn instead of replacing the first or sharing its frame,
        // so the callbacks land one and two frames after the call.
        Assert.Equal([("first", asked + 1), ("second", asked + 2)], ran);
        Assert.Equal(4, world.LiveIndices.Length);
    }

    [Theory]
    [InlineData(4, 200)]
    [InlineData(5, 300)]
    public void A_wrapping_grid_is_as_tall_as_its_rows(int count, float height)
    {
        var world = new ListWorld(ItemLayoutType.HorizontalThenVertical, 250, 350);
        world.Load(count);
        Assert.Equal(height, world.Content.SizeDelta.y);
    }

    [Fact]
    public void A_shrinking_count_never_leaves_the_view_past_the_new_end()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        world.Load(100);
        world.List.ScrollTo(60);
        Assert.Equal(6000, world.Content.AnchoredPosition.y);
        world.Load(10);
        // Ten rows are 1000 px high, so the furthest valid position is 650. The view then spans
        // 650 to 1000 and touches rows 6 to 9.
        Assert.Equal(1000 - 350, world.Content.AnchoredPosition.y, 2);
        Assert.Equal([6, 7, 8, 9], world.LiveIndices);
        world.Load(0);
        Assert.Empty(world.LiveItems);
        Assert.Equal(0, world.Content.AnchoredPosition.y, 1);
    }

    [Fact]
    public void Scroll_to_index_puts_the_item_at_the_start_and_stays_inside_the_list()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350, false, ("A", 300, 60), ("B", 300, 140));
        world.List.SetItemNameFunc(i => i % 2 == 0 ? "A" : "B");
        world.Load(100_000);
        world.List.ScrollTo(99_999);
        // Each A and B pair is 200 px high, so the list measures 10,000,000 px. A float of that
        // size has steps of a whole unit, hence the comparison without decimals.
        Assert.Equal(50_000 * 200 - 350, world.Content.AnchoredPosition.y, 0);
        Assert.Equal(99_999, world.LiveIndices[^1]);
        world.List.ScrollTo(1000);
        Assert.Equal(500 * 200, world.Content.AnchoredPosition.y, 0);
        Assert.Equal(1000, world.LiveIndices[0]);

        var shortList = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        shortList.Load(2);
        shortList.List.ScrollTo(1);
        // Two rows fill 200 of 350 px, so there is nothing to scroll and the position stays 0.
        Assert.Equal(0, shortList.Content.AnchoredPosition.y);
    }

    [Fact]
    public void An_animated_scroll_eases_to_its_target_and_a_drag_stops_it()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        world.Load(100);
        // The second argument is a rate: 2 takes 1 / 2 second, or 30 frames. The check after 15
        // frames falls in mid-flight, and 20 more go past the end.
        world.List.ScrollTo(40, 2f); // half a second
        world.Frame(15);
        float midway = world.Content.AnchoredPosition.y;
        Assert.InRange(midway, 1000, 3000);
        world.Frame(20);
        Assert.Equal(4000, world.Content.AnchoredPosition.y);
        Assert.Equal(40, world.LiveIndices[0]);

        // A rate of 0.5 takes two seconds, so the animation is still far from done when the drag
        // begins after 10 frames.
        world.List.ScrollTo(0, 0.5f);
        world.Frame(10);
        world.DragHeld(new Vector2(200, 400), new Vector2(200, 420));
        float held = world.Content.AnchoredPosition.y;
        world.Frame(60);
        // A scroll that was still running would have carried the content towards 0 during these 60
        // frames.
        Assert.Equal(held, world.Content.AnchoredPosition.y, 1);
    }

    [Fact]
    public void A_reversed_list_rests_at_its_end_and_scroll_to_index_shows_the_newest()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350, reverse: true);
        world.Load(2);
        Assert.Equal([0, 1], world.LiveIndices); // short: the items sit at the bottom of the view
        Assert.Equal(0, world.Content.AnchoredPosition.y);
        var last = world.LiveItems.Single(n => world.Shown[n] == 1);
        var corners = new Vector3[4];
        last.RectTransform!.GetWorldCorners(corners);
        // The newest row's lower corner must lie on the lower edge of the view, 350 px below its
        // top.
        Assert.Equal(ListWorld.Top - 350, corners[0].y, 1);

        world.Load(30);
        world.List.ScrollTo(0);
        Assert.Equal(0, world.LiveIndices[0]);
        world.List.ScrollTo(29);
        // Position 0 is the resting place of a reversed list, so going to the last index leads
        // back to it.
        Assert.Equal(0, world.Content.AnchoredPosition.y, 1);
        Assert.Equal(29, world.LiveIndices[^1]);
    }

    [Fact]
    public void A_snapping_gallery_settles_centred_on_the_item_under_its_centre()
    {
        var world = new ListWorld(ItemLayoutType.Horizontal, 300, 200, false, ("Card", 200, 200));
        world.List.m_SnapEnable = true;
        world.List.m_SnapPivot = new Vector2(0.5f, 0);
        var done = new List<int>();
        var updates = new List<(int, int)>();
        world.List.SetSnapMoveDoneFunc(done.Add);
        world.List.SetSnapIndexUpdateFunc((i, p) => updates.Add((i, p)));
        world.Load(10);
        world.Settle();
        Assert.Equal(0, world.Content.AnchoredPosition.x, 1); // card 0 cannot be centred: the list starts there
        // The second number is the previous index, and -1 means that no card was current before.
        Assert.Equal((0, -1), updates[0]);

        world.DragHeld(new Vector2(300, 450), new Vector2(20, 450), 10);
        world.Release();
        world.Settle();
        int index = world.List.SnapIndex;
        Assert.InRange(index, 1, 9);
        // Card i has its centre at i * 200 + 100 and half the view is 150, so the content rests at
        // their negative difference. Card 2 gives -500 + 150 = -350.
        Assert.Equal(-(index * 200 + 100) + 150, world.Content.AnchoredPosition.x, 1);
        Assert.Equal(index, done[^1]);

        world.List.SetSnapIndex(7);
        world.Settle();
        Assert.Equal(-(7 * 200 + 100) + 150, world.Content.AnchoredPosition.x, 1);

        // no snap step while the list is fast on either axis
        world.List.ScrollToPos(new Vector2(-1000, 0));
        // The speed is set on y although the list scrolls along x, to show that motion on the
        // other axis holds snapping back too.
        world.List.Velocity = new Vector2(0, 5000);
        world.Frame();
        Assert.Equal(-1000, world.Content.AnchoredPosition.x);
        world.Settle();
        // At -1000 the centre of the view lies at 1000 + 150 = 1150, inside card 5, which spans
        // 1000 to 1200.
        Assert.Equal(5, world.List.SnapIndex); // the card under the centre when it slowed down
        Assert.Equal(-(5 * 200 + 100) + 150, world.Content.AnchoredPosition.x, 1);
        Assert.Contains(LogLines(() => world.List.ScrollTo(3)), l => l == "Auto scroll to can't use in snap mode");
    }

    [Theory]
    [InlineData(-0.1f, 0)]
    [InlineData(-0.2f, 1)]
    public void Pulling_past_the_top_more_than_a_tenth_fires_the_refresher_once(float pull, int fires)
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350, false, ("Row", 300, 100), ("Refresher", 300, 60));
        var refresher = world.Content.Transform.Find("Refresher")!.Node;
        world.List.m_Refresher = refresher;
        world.List.ShowRefresher = true;
        var directions = new List<int>();
        world.List.SetRefreshFunc(directions.Add);
        // Every index is named Row, so the Refresher template is never used as an item.
        world.List.SetItemNameFunc(_ => "Row");
        world.Load(20);
        Assert.True(refresher.ActiveSelf);

        var press = new PointerEventData(null) { Button = PointerButton.Left, PressPosition = new Vector2(200, 400), Position = new Vector2(200, 400) };
        world.List.OnBeginDrag(press);
        // The press itself never moves, so this call alone sets the pull. It has to come between
        // begin and end of the drag, with a frame in which the list can notice it. A pull of
        // exactly 0.1 is not enough.
        world.List.ScrollToPos(new Vector2(0, pull));
        world.Frame();
        world.List.OnEndDrag(press);
        world.Settle();
        Assert.Equal(fires, directions.Count);

        directions.Clear();
        world.DragHeld(new Vector2(200, 450), new Vector2(200, 300));
        world.Release();
        world.Settle();
        // A downward drag at the start reports direction 1, and afterwards the list returns to its
        // start.
        Assert.Equal([1], directions);
        Assert.Equal(0, world.Content.AnchoredPosition.y, 1);

        world.List.ScrollTo(19); // past the end edge the direction is 0
        world.DragHeld(new Vector2(200, 300), new Vector2(200, 450));
        world.Release();
        world.Settle();
        Assert.Equal([1, 0], directions);
    }

    [Fact]
    public void Dragging_moves_the_list_and_tells_the_scripts_for_the_left_button_only()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        world.Load(100);
        var began = new List<PointerEventData>();
        world.List.SetOnBeginDragFunc(began.Add);
        int ended = 0;
        world.List.SetOnEndDragFunc(_ => ended++);
        var sent = new List<object?[]>();
        ScriptEvents.Sent += sent.Add;
        try
        {
            world.List.OnBeginDrag(new PointerEventData(null) { Button = PointerButton.Right });
            Assert.Empty(began);

            world.DragHeld(new Vector2(200, 250), new Vector2(200, 450));
            // The pointer travels 200 px, and the bound of 150 leaves room for the part of the
            // move that does not reach the content.
            Assert.True(world.Content.AnchoredPosition.y > 150, "an upward drag shows later rows");
            world.Release();
            world.Frame(30); // the fling goes on after the release
        }
        finally { ScriptEvents.Sent -= sent.Add; }
        Assert.Single(began);
        Assert.Equal(1, ended);
        Assert.Equal([ScrollRectEx.BEGIN_DRAG_EVENT, ScrollRectEx.END_DRAG_EVENT], sent.Select(e => (string)e[0]!));
        Assert.All(sent, e => Assert.Same(world.List.Node, e[1]));
        // A first live row above 2 means at least 300 px of travel, more than the 200 px of the
        // drag, so the fling must have added the rest.
        Assert.True(world.LiveIndices[0] > 2);
    }

    [Fact]
    public void An_outside_item_source_gives_and_takes_back_every_item()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        int made = 0;
        var returned = new List<Node>();
        world.List.SetItemGetAndRecycleFunc(i =>
        {
            made++;
            var node = new Node("Outside", typeof(RectTransform));
            node.RectTransform!.SizeDelta = new Vector2(300, 100);
            return node;
        }, node =>
        {
            returned.Add(node);
            node.SetActive(false);
        });
        world.Load(50);
        world.List.ScrollToPos(new Vector2(0, 1000));
        Assert.Equal([10, 11, 12, 13], world.LiveIndices);
        // Four items for rows 0 to 3 and four more for rows 10 to 13. Nothing is reused inside the
        // list: the first four go back through the recycle callback and its own pool stays empty.
        Assert.Equal(8, made);
        Assert.Equal(4, returned.Count);
        Assert.Equal(0, world.List.Node.Transform.Find("POOL")!.ChildCount);
    }

    /// <summary>
    /// Each entry holds the fault's name, the callback that causes it, a piece of the expected log
    /// line and the number of items still live. An unusable count gives 0 and an unknown template
    /// loses only its own row, hence 3. The other faults leave all four rows in place.
    /// </summary>
    public static TheoryData<string, Action<ScrollRectEx>, string, int> BadInput => new()
    {
        { "count is negative", l => l.SetItemCountFunc(() => -5), "negative", 0 },
        { "count raises", l => l.SetItemCountFunc(() => throw new InvalidOperationException("boom")), "itemCountFunc failed", 0 },
        { "size is zero", l => l.SetItemSizeFunc(_ => Vector2.zero), "not a positive finite number", 4 },
        { "size is negative", l => l.SetItemSizeFunc(i => new Vector2(300, i == 2 ? -50 : 100)), "item 2", 4 },
        { "size is NaN", l => l.SetItemSizeFunc(_ => new Vector2(float.NaN, 100)), "not a positive finite number", 4 },
        { "size raises", l => l.SetItemSizeFunc(_ => throw new ArithmeticException("no size")), "itemSizeFunc failed: no size", 4 },
        { "template name unknown", l => l.SetItemNameFunc(i => i == 1 ? "Ghost" : "Row"), "Item Name 'Ghost' not exsit!", 3 },
        { "update raises for one index", l => l.SetUpdateFunc((i, _) => { if (i == 2) throw new FormatException("bad row"); }), "updateFunc failed: bad row", 4 },
        { "name raises", l => l.SetItemNameFunc(_ => throw new InvalidOperationException("x")), "itemNameFunc failed", 4 },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_data_is_logged_and_the_list_shows_what_it_can(string fault, Action<ScrollRectEx> spoil, string logged, int shown)
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        world.Count(20);
        spoil(world.List);
        var lines = LogLines(() =>
        {
            world.List.UpdateData(false, false);
            world.Frame(3);
            // A shift of 30 px makes the view span 30 to 380, which still touches rows 0 to 3, so
            // the expected counts hold before and after it.
            world.List.ScrollToPos(new Vector2(0, 30));
            world.Frame(3);
        });
        Assert.True(lines.Any(l => l.Contains(logged)), $"{fault}: nothing logged like '{logged}' in {string.Join(" | ", lines)}");
        Assert.Equal(shown, world.List.LiveItemCount);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(250, 19)]
    public void Scroll_to_an_index_out_of_range_goes_to_the_nearest_and_says_so(int index, int shownFirst)
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350);
        world.Load(20);
        var lines = LogLines(() => world.List.ScrollTo(index));
        Assert.Contains(lines, l => l.Contains($"index {index} is outside"));
        // Twenty rows end at 2000 px, so going to 19 stops at 1650 with rows 16 to 19 live. The
        // wanted row is therefore looked for among the live ones, not at their head.
        Assert.Contains(shownFirst, world.LiveIndices);
        Assert.Null(world.List.GetScrollItem(-1));
    }

    static List<string> LogLines(Action act)
    {
        using var log = new LogCapture();
        act();
        // The messages are copied into a list before the capture is disposed on return.
        return log.Entries.Select(e => e.Message).ToList();
    }
}
