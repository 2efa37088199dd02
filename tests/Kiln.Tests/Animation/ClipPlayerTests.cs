/*
 * Tests motion clips from loading a document to posing nodes and raising events. Rig builds a
 * small hierarchy with a ClipPlayer and a Listener, then Run steps the engine loop, or a test
 * calls Advance or Sample on the player directly. Curves write to transforms, components and
 * materials, while events call Listener methods by name, which record themselves in the static
 * list Heard. Tests compare that list in order, and read m_log for problems that are reported
 * without stopping playback.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.Animation;

public class ClipPlayerTests
{
    readonly List<LogEntry> m_log = new();

    public ClipPlayerTests()
    {
        Engine.Reset();
        Log.Message += m_log.Add;
        Heard.Clear();
    }

    /// <summary>
    /// Static because the player calls the listeners, which hold no reference to the test instance.
    /// </summary>
    static readonly List<string> Heard = new();

    /// <summary>
    /// Target of clip events, found by method name. The parameter type matches the event field that
    /// supplies it: text for Hit and Jump, integer for Count, number for Weigh and an object for
    /// Take. Glow is public so that a curve can drive it as "Listener.Glow".
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public float Glow;
        public int Steps { get; set; }
        public void Hit(string what) => Heard.Add($"hit {what} @{FrameClock.FrameCount}");
        public void Count(int n) => Heard.Add($"count {n}");
        public void Weigh(float x) => Heard.Add($"weigh {x}");
        public void Ping() => Heard.Add("ping");
        public void Take(Node node) => Heard.Add($"take {node?.Name}");
        public void Jump(string state) => GetComponent<ClipPlayer>()!.Play(state);
    }

    /// <summary>
    /// Mixes good and bad entries on purpose. The key "one" and the time "late" already fail while
    /// loading, whereas bogus.x, the path Missing and the function Nobody load normally and fail
    /// only when played. The events are listed out of time order to show that loading sorts them.
    /// </summary>
    const string WaveDoc = """
    { "kind": "clip", "name": "Wave", "wrap": "Loop",
      "curves": [
        { "path": "Arm", "property": "localPosition.y", "keys": [[0, 0], [1, 10], [2, 0]] },
        { "path": "", "property": "Listener.Glow", "interpolation": "Step", "keys": [[0, 1], [1, 2]] },
        { "path": "", "property": "bogus.x", "keys": [[0, 1]] },
        { "path": "Missing", "property": "localScale.x", "keys": [[0, 1]] },
        { "path": "", "property": "localScale.x", "keys": [[0, "one"]] } ],
      "events": [
        { "time": 1.5, "function": "Count", "integer": 3 },
        { "time": 0.5, "function": "Hit", "text": "a" },
        { "time": 1.0, "function": "Weigh", "number": 0.25 },
        { "time": 1.0, "function": "Ping" },
        { "time": 1.2, "function": "Nobody" },
        { "time": "late", "function": "Ping" } ] }
    """;

    /// <summary>
    /// Builds the hierarchy while the root is inactive, so the clip and PlayOnStart are already set
    /// when activation lets the components start. Returns the player on the root "Hero" and its
    /// child "Arm", which most curves move.
    /// </summary>
    static (ClipPlayer Player, Node Arm) Rig(MotionClip clip, bool playOnStart = true)
    {
        var root = new Node("Hero");
        root.SetActive(false);
        var arm = new Node("Arm");
        arm.Transform.SetParent(root.Transform, false);
        root.AddComponent<Listener>();
        var player = root.AddComponent<ClipPlayer>();
        player.Clips.Add(clip);
        player.PlayOnStart = playOnStart;
        root.SetActive(true);
        return (player, arm);
    }

    static void Run(float seconds, float step = 0.125f) // exact in binary, so frames land on event times
    {
        // Rounding keeps a tiny error in the division from dropping a frame; 0.5 s gives 4 frames
        // and 1.5 s gives 12.
        for (int i = 0; i < (int)MathF.Round(seconds / step); i++) Engine.Loop.Step(step);
    }

    [Fact]
    public void A_clip_document_loads_its_curves_and_events_in_time_order_and_logs_what_does_not_fit()
    {
        var clip = MotionClipDocument.Load(WaveDoc, "Wave.clip");
        // The document gives no length, so 2 comes from the time of the last key.
        Assert.Equal(("Wave", MotionWrap.Loop, 2f), (clip.Name, clip.Wrap, clip.Length));
        Assert.Equal(4, clip.Curves.Count);
        // Weigh and Ping share the time 1.0 and keep their order from the document.
        Assert.Equal(["Hit", "Weigh", "Ping", "Nobody", "Count"], clip.Events.Select(e => e.Function));
        Assert.Equal(2, m_log.Count(e => e.Level == LogLevel.Error && e.Message.Contains("of clip 'Wave.clip'")));

        // Unlike a single bad key or event, which is logged and skipped, these documents are
        // unusable as a whole and must throw.
        foreach (var bad in new[] { "{", "[]", """{ "kind": "material" }""", """{ "kind": "clip", "wrap": "Sideways" }""" })
            Assert.Throws<DocumentException>(() => MotionClipDocument.Load(bad, "bad.clip"));
    }

    /// <summary>
    /// Before the first key and after the last one the curve holds the end value, so both -1 and 9
    /// give 0 here. Step keeps the earlier key's value until the next key is reached: 0 at 0.99 and
    /// 10 at exactly 1.
    /// </summary>
    [Theory]
    [InlineData(MotionInterpolation.Linear, -1f, 0f)]
    [InlineData(MotionInterpolation.Linear, 0.5f, 5f)]
    [InlineData(MotionInterpolation.Linear, 1.5f, 5f)]
    [InlineData(MotionInterpolation.Linear, 9f, 0f)]
    [InlineData(MotionInterpolation.Step, 0.99f, 0f)]
    [InlineData(MotionInterpolation.Step, 1f, 10f)]
    [InlineData(MotionInterpolation.Smooth, 1f, 10f)]
    [InlineData(MotionInterpolation.Smooth, 0.5f, 6.25f)] // flat at the peak, slope 5 at the start
    public void Curves_interpolate_between_keys_and_hold_outside(MotionInterpolation mode, float time, float value)
    {
        var curve = new MotionCurve("", "x", [new(0, 0), new(1, 10), new(2, 0)], mode);
        Assert.Equal(value, curve.Evaluate(time), 3);
    }

    [Fact]
    public void A_looping_state_poses_the_hierarchy_and_raises_each_event_once_per_pass()
    {
        var (player, arm) = Rig(MotionClipDocument.Load(WaveDoc, "Wave.clip"));
        var listener = player.GetComponent<Listener>()!;
        Run(0.5f);
        Assert.Equal(5, arm.Transform.LocalPosition.y, 3);
        Assert.Equal(1, listener.Glow);
        Assert.Equal(["hit a @4"], Heard); // at 0.5 s, the fourth frame
        Run(1f);
        Assert.Equal(["hit a @4", "weigh 0.25", "ping", "count 3"], Heard);
        Assert.Equal(2, listener.Glow);
        Run(1f);
        Assert.Equal(5, arm.Transform.LocalPosition.y, 3);
        Assert.Equal("hit a @20", Heard[^1]); // the second round's

        // one frame longer than two rounds raises every event twice, in order
        Heard.Clear();
        // The clip stands at 0.5 s after 2.5 s of play, and Hit at 0.5 has already been raised.
        // The advance therefore starts after it, and Hit comes last in each of the two rounds.
        // Calling Advance directly does not step the loop, so the frame number stays 20.
        player.Advance(4f);
        Assert.Equal(["weigh 0.25", "ping", "count 3", "hit a @20", "weigh 0.25", "ping", "count 3", "hit a @20"], Heard);

        // The bad curves are applied in many frames and Nobody's time is passed three times, yet
        // each problem may be logged only once.
        Assert.Single(m_log, e => e.Message.Contains("Failed to animate 'bogus.x' of 'Hero' with clip 'Wave': 'Hero' has no component 'bogus'."));
        Assert.Single(m_log, e => e.Message.Contains("Failed to animate 'localScale.x' of 'Hero' with clip 'Wave': no node 'Missing'."));
        Assert.Single(m_log, e => e.Message.Contains("Failed to raise clip event 'Nobody'"));
    }

    [Fact]
    public void A_once_state_stops_on_its_last_frame_and_plays_again_from_the_start()
    {
        // No wrap is set, and the default plays once. The event at time 0 must be raised by the
        // first frame and the one at the very end by frame 8, although the clip stops there.
        var clip = new MotionClip("Nod");
        clip.AddCurve(new MotionCurve("Arm", "localEulerAngles.z", [new(0, 0), new(1, 30)]));
        clip.AddEvent(new MotionEvent { Time = 1, Function = "Hit", Text = "end" });
        clip.AddEvent(new MotionEvent { Time = 0, Function = "Hit", Text = "start" });
        var (player, arm) = Rig(clip);
        Run(1.5f);
        Assert.Equal(30, arm.Transform.LocalEulerAngles.z, 2);
        Assert.False(player.IsPlaying);
        Assert.Equal(["hit start @1", "hit end @8"], Heard);

        // Playing a finished state starts it over, so after 0.5 s the angle is half of 30. An
        // unknown name only returns false.
        Assert.True(player.Play("Nod"));
        Run(0.5f);
        Assert.Equal(15, arm.Transform.LocalEulerAngles.z, 2);
        Assert.False(player.Play("Shake"));
    }

    [Fact]
    public void Speed_zero_holds_the_pose_at_the_set_time_without_events_and_sample_poses_without_events()
    {
        var clip = new MotionClip("Open") { Length = 2 };
        clip.AddCurve(new MotionCurve("Arm", "localScale.x", [new(0, 1), new(2, 3)]));
        clip.AddEvent(new MotionEvent { Time = 0.5f, Function = "Ping" });
        var (player, arm) = Rig(clip, playOnStart: false);
        // The state's time is set before Play, and Play must leave it there. At 0.5 s the scale is
        // 1 + 2 * 0.25 = 1.5. Ping lies at exactly this time but is not raised, because time does
        // not move.
        var state = player["Open"]!;
        state.Speed = 0;
        state.Time = 0.5f;
        player.Play("Open");
        Run(1f);
        Assert.Equal((1.5f, 0.5f), (arm.Transform.LocalScale.x, state.Time));
        Assert.Empty(Heard);

        state.Time = 1.5f;
        player.Sample();
        Assert.Equal(2.5f, arm.Transform.LocalScale.x, 4);
        Assert.Empty(Heard);
    }

    /// <summary>
    /// With a clip of 2 s, 3.5 s lies 1.5 s past the end: PingPong has run back to 0.5 s, where x
    /// is 1, while Hold and Once stay at 4. Only Once stops playing. Loop at 2.5 s is also at 0.5
    /// s.
    /// </summary>
    [Theory]
    [InlineData(MotionWrap.PingPong, 3.5f, 1f, true)]
    [InlineData(MotionWrap.Hold, 3.5f, 4f, true)]
    [InlineData(MotionWrap.Once, 3.5f, 4f, false)]
    [InlineData(MotionWrap.Loop, 2.5f, 1f, true)]
    public void Wrap_modes_decide_what_follows_the_end(MotionWrap wrap, float seconds, float x, bool playing)
    {
        var clip = new MotionClip("Slide") { Wrap = wrap };
        clip.AddCurve(new MotionCurve("Arm", "localPosition.x", [new(0, 0), new(2, 4)]));
        var (player, arm) = Rig(clip);
        Run(seconds);
        Assert.Equal(x, arm.Transform.LocalPosition.x, 3);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void Rect_colour_active_material_and_object_arguments_are_driven()
    {
        var clip = new MotionClip("Show") { Length = 1 };
        clip.AddCurve(new MotionCurve("Panel", "anchoredPosition.x", [new(0, 0), new(1, 50)]));
        clip.AddCurve(new MotionCurve("Panel", "sizeDelta.y", [new(0, 10), new(1, 20)]));
        clip.AddCurve(new MotionCurve("Panel", "color.a", [new(0, 0), new(1, 1)]));
        clip.AddCurve(new MotionCurve("Panel", "material._Value", [new(0, 0), new(1, 2)]));
        clip.AddCurve(new MotionCurve("Panel", "material._Tint.g", [new(0, 0), new(1, 1)]));
        clip.AddCurve(new MotionCurve("Panel", "material._Rect.w", [new(0, 0), new(1, 8)]));
        clip.AddCurve(new MotionCurve("Arm", "active", [new(0, 1), new(0.5f, 0)], MotionInterpolation.Step));
        var target = new Node("Token");
        clip.AddEvent(new MotionEvent { Time = 0.2f, Function = "Take", Object = target });
        // Playback waits for the explicit Play below, because Panel joins the hierarchy only after
        // Rig has activated the root.
        var (player, arm) = Rig(clip, playOnStart: false);
        var panel = new Node("Panel", typeof(RectTransform));
        panel.Transform.SetParent(player.Transform, false);
        var image = panel.AddComponent<Image>();
        image.Material = new Material("UI/Effect");
        player.Play("Show");
        Run(1f);
        var rt = panel.RectTransform!;
        Assert.Equal((50f, 20f, 1f), (rt.AnchoredPosition.x, rt.SizeDelta.y, image.Color.a));
        Assert.Equal((2f, 1f, 8f), (image.Material.GetFloat("_Value"), image.Material.GetColor("_Tint").g, image.Material.GetVector("_Rect").w));
        Assert.False(arm.ActiveSelf);
        Assert.Equal(["take Token"], Heard);
    }

    [Fact]
    public void A_handler_that_switches_state_ends_the_advance_of_the_old_one()
    {
        var a = new MotionClip("A") { Wrap = MotionWrap.Loop, Length = 1 };
        a.AddEvent(new MotionEvent { Time = 0.3f, Function = "Jump", Text = "B" });
        a.AddEvent(new MotionEvent { Time = 0.6f, Function = "Hit", Text = "never" });
        var b = new MotionClip("B") { Length = 2 };
        b.AddEvent(new MotionEvent { Time = 0f, Function = "Hit", Text = "b" });
        var (player, _) = Rig(a);
        player.AddClip(b);
        player.Play("A");
        player.Advance(0.1f);
        // This step would cross both events of A, at 0.3 and 0.6. Jump plays B from inside the
        // handler at 0.3, so the rest of A's advance has to be dropped, or the second event would
        // still be raised. Only Advance is called here, never the loop, hence frame 0 in the
        // expected text.
        player.Advance(0.9f);
        Assert.True(player.IsPlayingState("B"));
        Assert.False(player.IsPlayingState("A"));
        Assert.Equal(["hit b @0"], Heard); // and never A's later event
    }
}
