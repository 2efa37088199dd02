/*
 * Checks that EventTriggerListener passes UI events to the handler set for their type, in C# and
 * from Lua. The constructor builds a canvas, an event system fed by scripted input, and one target
 * node; each later Frame call lets the event system see the latest pointer state. Handlers made by
 * Recorder append to m_calls, so a test compares that list with the expected names and order.
 * Press and release therefore need a frame between them.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.Scripting;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

public sealed class EventTriggerListenerTests : IDisposable
{
    /// <summary>
    /// The pointer starts off the canvas, so no enter event happens until a test moves it onto the
    /// target.
    /// </summary>
    readonly ScriptedUiInput m_input = new() { PointerPosition = new Vector2(-100, -100) };
    readonly Node m_target;
    readonly List<string> m_calls = new();

    public EventTriggerListenerTests()
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
        var canvas = new Node("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        new Node("EventSystem").AddComponent<EventSystem>().Input = m_input;
        m_target = new Node("City", typeof(RectTransform));
        m_target.Transform.SetParent(canvas.Transform, false);
        var rt = m_target.RectTransform!;
        // With anchors and pivot at the corner, the target covers x from 100 to 300 and y from 100
        // to 200, so the tests' (150, 150) lies inside.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.AnchoredPosition = new Vector2(100, 100);
        rt.SizeDelta = new Vector2(200, 100);
        m_target.AddComponent<Image>();
        // One frame with the pointer outside settles the scene before a test sets handlers.
        Frame();
    }

    public void Dispose() => Engine.Reset();

    void Frame() => Engine.Loop.Step(1f / 60f);

    /// <summary>
    /// Entries read like "Drag:City:PointerEventData": event name, node name, and runtime type of
    /// the data, so a wrong object or data class fails the comparison too.
    /// </summary>
    EventTriggerListener.InputHandle Recorder(string name) => (go, data) => m_calls.Add($"{name}:{go.Name}:{data.GetType().Name}");

    EventTriggerListener ListenToAll()
    {
        var listener = EventTriggerListener.Get(m_target)!;
        foreach (var type in Enum.GetValues<UiEventType>()) listener.SetEventHandle(type, Recorder(type.ToString()));
        return listener;
    }

    /// <summary>Every entry point once, in event-number order.</summary>
    static void CallEveryEntryPoint(EventTriggerListener l)
    {
        var p = new PointerEventData(null);
        var b = new UiEventData(null);
        l.OnPointerEnter(p); l.OnPointerExit(p); l.OnPointerDown(p); l.OnPointerUp(p); l.OnPointerClick(p);
        l.OnDrag(p); l.OnDrop(p); l.OnScroll(p); l.OnUpdateSelected(b); l.OnSelect(b); l.OnDeselect(b);
        l.OnMove(new AxisEventData(null)); l.OnInitializePotentialDrag(p); l.OnBeginDrag(p); l.OnEndDrag(p);
        l.OnSubmit(b); l.OnCancel(b);
    }

    [Fact]
    public void Get_gives_one_listener_per_object_and_nothing_without_an_object()
    {
        using var log = new LogCapture();
        Assert.Same(EventTriggerListener.Get(m_target), EventTriggerListener.Get(m_target));
        Assert.Single(m_target.GetComponents<EventTriggerListener>());
        // A missing object gives null and one logged error, not an exception.
        Assert.Null(EventTriggerListener.Get(null));
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData(0, "PointerEnter:City:PointerEventData")]
    [InlineData(1, "PointerExit:City:PointerEventData")]
    [InlineData(2, "PointerDown:City:PointerEventData")]
    [InlineData(3, "PointerUp:City:PointerEventData")]
    [InlineData(4, "PointerClick:City:PointerEventData")]
    [InlineData(5, "Drag:City:PointerEventData")]
    [InlineData(6, "Drop:City:PointerEventData")]
    [InlineData(7, "Scroll:City:PointerEventData")]
    [InlineData(8, "UpdateSelected:City:UiEventData")]
    [InlineData(9, "Select:City:UiEventData")]
    [InlineData(10, "Deselect:City:UiEventData")]
    [InlineData(11, "Move:City:AxisEventData")]
    [InlineData(12, "InitializePotentialDrag:City:PointerEventData")]
    [InlineData(13, "BeginDrag:City:PointerEventData")]
    [InlineData(14, "EndDrag:City:PointerEventData")]
    [InlineData(15, "Submit:City:UiEventData")]
    [InlineData(16, null)] // cancel has no slot
    [InlineData(99, null)]
    [InlineData(-1, null)]
    public void Each_event_type_fills_exactly_its_own_slot(int type, string? expected)
    {
        var listener = EventTriggerListener.Get(m_target)!;
        // Numbers outside the enum have no name, so their recorder is called "other"; the expected
        // list for them is empty.
        listener.SetEventHandle((UiEventType)type, Recorder(Enum.IsDefined((UiEventType)type) ? ((UiEventType)type).ToString() : "other"));
        CallEveryEntryPoint(listener);
        // All entry points ran but one handler was set, so a single entry proves that neighbouring
        // slots stayed empty.
        Assert.Equal(expected is null ? [] : new[] { expected }, m_calls);

        // an empty handle clears the slot again
        listener.SetEventHandle((UiEventType)type, null);
        // Clears the entry from the first round, so that what remains can only come from the
        // cleared slot.
        m_calls.Clear();
        CallEveryEntryPoint(listener);
        Assert.Empty(m_calls);
    }

    [Fact]
    public void A_release_that_ends_a_drag_reports_up_but_no_click()
    {
        ListenToAll();
        m_input.PointerPosition = new Vector2(150, 150);
        Frame();
        // The first press and release happen in place, which gives the ordinary click to compare
        // the drag with.
        m_input.Press();
        Frame();
        m_input.Release();
        Frame();
        m_input.Press();
        Frame();
        // The first move passes the drag threshold and already reports both BeginDrag and Drag, so
        // three moves give three Drag entries. All three points stay inside the target, so no exit
        // occurs and the drop lands on the target itself.
        foreach (var x in new[] { 160, 175, 190 })
        {
            m_input.PointerPosition = new Vector2(x, 150);
            Frame();
        }
        m_input.Release();
        Frame();
        // In the second row the release gives PointerUp, Drop and EndDrag, with no PointerClick
        // between them.
        Assert.Equal(
        [
            "PointerEnter", "PointerDown", "InitializePotentialDrag", "PointerUp", "PointerClick",
            "PointerDown", "InitializePotentialDrag", "BeginDrag", "Drag", "Drag", "Drag", "PointerUp", "Drop", "EndDrag",
        ], m_calls.Select(c => c.Split(':')[0]));

        // the drag is over: the next click is reported again
        m_calls.Clear();
        m_input.Press();
        Frame();
        m_input.Release();
        Frame();
        // Looks for the click alone, since the press and release report other events as well.
        Assert.Contains("PointerClick:City:PointerEventData", m_calls);
    }

    [Fact]
    public void Script_handlers_get_the_object_and_event_data_and_one_that_raises_is_logged_and_the_next_event_still_arrives()
    {
        using var log = new LogCapture();
        // An error raised inside a Lua handler goes to this callback and is logged here, so it
        // does not break the frame.
        using var env = new LuaEnv { CallbackError = e => Log.Error("Lua exception : {0}\n {1}", e.Message, e.LuaStackTrace) };
        env.Global["city"] = m_target;
        env.DoString("""
            local L = CS.Common.Utils.EventTriggerListener
            seen = {}
            local listener = L.Get(city)
            listener:SetEventHandle(4, function(go, data) seen[#seen + 1] = go.Name .. '@' .. math.tointeger(data.Position.x) end)
            listener:SetEventHandle(2, function(go, data) error('handler broke') end)
            """);
        m_input.PointerPosition = new Vector2(150, 150);
        Frame();
        // Each round raises the failing PointerDown handler before the working PointerClick one,
        // so the second round shows that both are still connected.
        for (int i = 0; i < 2; i++)
        {
            m_input.Press();
            Frame();
            m_input.Release();
            Frame();
        }
        // Lua integers arrive as long, hence 2L. The script turns the float x into an integer so
        // that it prints as 150 and not 150.0.
        Assert.Equal(new object?[] { 2L, "City@150" }, env.DoString("return #seen, seen[2]"));
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Lua exception : ") && e.Contains("handler broke")));
    }
}
