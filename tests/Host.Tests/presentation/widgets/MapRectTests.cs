/*
 * Drives a map widget with scripted touches and mouse moves and checks its zoom and pan after
 * whole engine frames. The constructor builds a canvas, an event system, a view and a map twice
 * the view's size for each test. A test sets its input first and then calls Frame, which steps the
 * engine loop so that the widget reacts to it. Engine, Screen and Input hold static state, so the
 * constructor resets and refills them and Dispose resets the engine again.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.Widgets;

public sealed class MapRectTests : IDisposable
{
    readonly ScriptedInput m_input = new();
    readonly RectTransform m_content;
    readonly RectTransform m_view;

    /// <summary>An 800 x 600 map in a 400 x 300 view whose centre is the screen point (300, 250).</summary>
    public MapRectTests()
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
        Input.Backend = m_input;
        Input.TouchSimulation = null;
        var canvas = new Node("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        new Node("EventSystem").AddComponent<EventSystem>();
        var view = new Node("MiniMap", typeof(RectTransform));
        view.Transform.SetParent(canvas.Transform, false);
        m_view = view.RectTransform!;
        m_view.AnchorMin = m_view.AnchorMax = m_view.Pivot = Vector2.zero;
        m_view.AnchoredPosition = new Vector2(100, 100);
        m_view.SizeDelta = new Vector2(400, 300);
        view.AddComponent<Image>();
        var content = new Node("Map", typeof(RectTransform));
        content.Transform.SetParent(view.Transform, false);
        m_content = content.RectTransform!;
        m_content.SizeDelta = new Vector2(800, 600);
        var map = view.AddComponent<MapRect>();
        map.Content = m_content;
        // Without inertia the map stops with the pointer, so the drag test can compare exact
        // positions.
        map.Inertia = false;
        Frame();
    }

    public void Dispose() => Engine.Reset();

    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Loop.Step(1f / 60f);
    }

    [Theory]
    [InlineData(1540f, 1f, 1f)] // exactly 3: strict bounds, nothing changes
    [InlineData(820f, 2f, 2f)] // +720 px of spread over 0.9 x the map width: +1
    [InlineData(40f, 1f, 1f)] // below 1: nothing changes
    [InlineData(460f, 1.5f, 2f)] // two steps of +360 each
    public void Two_fingers_pinch_the_map_between_1_and_3_and_it_keeps_covering_the_view(float spread, float afterOne, float afterTwo)
    {
        m_input.TouchDown(0, new Vector2(100, 200));
        m_input.TouchDown(1, new Vector2(200, 200));
        Frame();
        // Both touches shift one pixel in y on each step, so each of them moves in every frame
        // while the spread stays purely horizontal.
        m_input.TouchMove(0, new Vector2(100, 201));
        m_input.TouchMove(1, new Vector2(200, 201)); // first moved step: spread 100, recorded
        Frame();
        m_input.TouchMove(0, new Vector2(100, 202));
        m_input.TouchMove(1, new Vector2(100 + spread, 202));
        Frame();
        Assert.Equal(afterOne, m_content.LocalScale.x, 4);
        m_input.TouchMove(0, new Vector2(100, 203));
        // One unit of scale costs 720 px of spread. Going from 1.5 to 2 adds 0.5 * 720 = 360, so a
        // spread of 460 becomes 820.
        m_input.TouchMove(1, new Vector2(100 + spread + (afterTwo - afterOne) * 720f, 203));
        Frame();
        Assert.Equal(afterTwo, m_content.LocalScale.x, 4);
        var offset = m_view.InverseTransformPoint(m_content.Position) - new Vector3(m_view.Rect.center.x, m_view.Rect.center.y, 0);
        // The map covers the view while its centre is off by no more than half the map less half
        // the view: 400 - 200 = 200 at scale 1, 800 - 200 = 600 at scale 2.
        Assert.InRange(MathF.Abs(offset.x), 0f, afterTwo * 400f - 200f);
        Assert.InRange(MathF.Abs(offset.y), 0f, afterTwo * 300f - 150f);
    }

    [Fact]
    public void Two_fingers_never_pan_and_the_one_left_starts_a_fresh_drag_where_it_is()
    {
        var start = m_content.AnchoredPosition;
        m_input.TouchDown(0, new Vector2(300, 250));
        m_input.TouchDown(1, new Vector2(400, 250));
        m_input.MoveMouse(new Vector2(300, 250));
        Frame();
        m_input.MouseDown();
        Frame();
        for (int x = 310; x <= 350; x += 10)
        {
            m_input.MoveMouse(new Vector2(x, 250));
            Frame();
        }
        Assert.Equal(start, m_content.AnchoredPosition);
        m_input.TouchUp(1);
        Frame(2);
        m_input.MoveMouse(new Vector2(360, 250)); // restarts here
        Frame();
        m_input.MoveMouse(new Vector2(380, 250));
        Frame();
        // Only the 20 px from 360 to 380 count. The 50 px moved under two fingers and the step to
        // 360 add nothing.
        Assert.Equal(start + new Vector2(20, 0), m_content.AnchoredPosition);
    }
}
