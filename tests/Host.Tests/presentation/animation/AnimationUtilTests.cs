/*
 * Checks `AnimationUtil` on small clips built in code: jumping to named markers, end callbacks,
 * resetting, rejected input and clip events that reach scripts. Markers are `MotionEvent` entries
 * whose `Text` holds the name, and callbacks are kept per node in an `AnimaitonKeyFrameEvents`
 * component that is created when needed. Nothing advances until `Frames` steps the engine loop, so
 * the expected positions and callback frames follow from the number of steps.
 */
using Common.Utils;
using KilnEngine;

namespace Host.Tests.Presentation.Animation;

public class AnimationUtilTests
{
    public AnimationUtilTests() => Engine.Reset();

    /// <summary>
    /// A step of 0.125 s is exact in binary, so eight steps make precisely one second and marker
    /// times are hit without rounding drift.
    /// </summary>
    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Loop.Step(0.125f);
    }

    /// <summary>"Door": x goes 0..2 over 2 s, with markers "open" at 0.5 and 1.5 and "shut" at 1.</summary>
    static (ClipPlayer Anim, Node Door) Door()
    {
        var clip = new MotionClip("Door") { Length = 2 };
        clip.AddCurve(new MotionCurve("", "localPosition.x", [new(0, 0), new(2, 2)]));
        clip.AddEvent(new MotionEvent { Time = 0.5f, Function = "AddKeyFrameName", Text = "open" });
        clip.AddEvent(new MotionEvent { Time = 1f, Function = "AddKeyFrameName", Text = "shut" });
        clip.AddEvent(new MotionEvent { Time = 1.5f, Function = "AddKeyFrameName", Text = "open" });
        var node = new Node("Door");
        // The node stays inactive until the clip is added and `PlayOnStart` is off, so the player
        // starts up with its final settings and does not begin by itself.
        node.SetActive(false);
        var anim = node.AddComponent<ClipPlayer>();
        anim.Clips.Add(clip);
        anim.PlayOnStart = false;
        node.SetActive(true);
        return (anim, node);
    }

    [Theory]
    [InlineData("shut", 1f)]
    [InlineData("open", 1.5f)] // the later of two markers of one name
    [InlineData("nowhere", 0f)]
    public void GotoAndStop_poses_at_the_marker_and_holds(string marker, float x)
    {
        var (anim, door) = Door();
        AnimationUtil.GotoAndStop(anim, "Door", marker, null);
        // A full second passes after the jump; had the clip kept running, x would have moved on
        // from the marker. An unknown marker falls back to time 0.
        Frames(8);
        Assert.Equal(x, door.Transform.LocalPosition.x, 4);
        Assert.Equal(x, anim["Door"]!.Time, 4);
        // A held state still counts as playing, so `IsPlayingState` cannot tell a stopped pose
        // from a running one.
        Assert.True(anim.IsPlayingState("Door"));
    }

    [Fact]
    public void The_end_callback_runs_once_on_the_frame_after_the_end_and_a_second_Play_replaces_it()
    {
        var (anim, door) = Door();
        var heard = new List<string>();
        AnimationUtil.GotoAndPlay(anim, "Door", "shut", () => heard.Add("first"));
        AnimationUtil.GotoAndPlay(anim, "Door", "shut", () => heard.Add($"second @{FrameClock.FrameCount}"));
        // The end callback hangs on a marker added at the clip's length, 2 s. The second call
        // reuses it, so the clip does not collect duplicates.
        Assert.Single(anim["Door"]!.Clip.Events, e => e.Text == "Door_anim_end_callback" && e.Time == 2f);
        Assert.True(AnimationUtil.HasKeyEvent(anim, "Door", "Door_anim_end_callback"));

        Frames(8); // 1 s from "shut": the end is reached in frame 8, the callback runs in frame 9
        Assert.Empty(heard);
        Frames(4);
        Assert.Equal(["second @9"], heard);
        Assert.Null(door.GetComponent<AnimaitonKeyFrameEvents>()!.luaEventHander); // dropped once empty

        // The end marker is still in the clip, but its callback was used up. Twenty steps are 2.5
        // s, enough to pass the end of the 2 s clip.
        AnimationUtil.Play(anim, "Door", null, 1f, "");
        Frames(20);
        Assert.Single(heard); // used once: a Play without a callback gets none
    }

    [Fact]
    public void Reset_shows_the_first_frame_and_disables_the_state()
    {
        var (anim, door) = Door();
        AnimationUtil.GotoAndPlay(anim, "Door", "shut", null);
        // Two steps move x from 1 to 1.25, so the 0 seen below can come only from `Reset` posing
        // the node, without another frame.
        Frames(2);
        AnimationUtil.Reset(anim, "Door");
        Assert.Equal(0f, door.Transform.LocalPosition.x);
        Assert.False(anim.IsPlaying);
        Assert.True(AnimationUtil.GetFirstClipName(anim, out var first));
        Assert.Equal("Door", first);
        Assert.Same(anim["Door"], AnimationUtil.GetAnimationState(anim, "Door"));
        // `GotoAndPlay` was given a null callback, so it added no end marker to the clip.
        Assert.False(AnimationUtil.HasKeyEvent(anim, "Door", "Door_anim_end_callback"));
    }

    [Fact]
    public void Bad_input_is_logged_and_changes_nothing()
    {
        using var log = new LogCapture();
        var (anim, door) = Door();
        AnimationUtil.Play(anim, "Window", () => { }, 1, "open");
        AnimationUtil.Reset(anim, "Window");
        AnimationUtil.GotoAndPlay(null, "Door", "open", null);
        AnimationUtil.AddKeyFrameEvent(anim, null, () => { });
        AnimationUtil.AddKeyFrameEventOnObj(null, "k", () => { });
        AnimationUtil.AddKeyFrameEvent(anim, "k", null);
        // One error comes from `Play` and one from `Reset`. The three parameter errors come from
        // the null name, null node and null callback; the null player adds to neither count.
        Assert.Equal(2, log.Errors.Count(e => e == "Animation Window not exist!"));
        Assert.Equal(3, log.Errors.Count(e => e == "AddKeyFrameEvent every parms canot be nil!"));
        Assert.False(anim.IsPlaying);
        // Rejected registrations return before the callback component is created.
        Assert.Null(door.GetComponent<AnimaitonKeyFrameEvents>());
        Assert.False(AnimationUtil.GetFirstClipName(new Node("Empty").AddComponent<ClipPlayer>(), out var none));
        Assert.Equal("", none);
        Assert.Null(AnimationUtil.GetAnimationState(anim, "Window"));
    }

    [Fact]
    public void Clip_events_run_registered_callbacks_once_and_forward_story_events()
    {
        var clip = new MotionClip("Story") { Length = 1 };
        var guide = new Node("Guide");
        (string Fn, string Text, int Int, KilnObject? Obj)[] calls =
        [
            ("Invoke2Lua", "wave", 0, null), ("Invoke2Lua", "unregistered", 0, null), ("ShowGuideDialog", "d7", 0, null),
            ("ShowGuideAnimaiton", "", 0, guide), ("ShowGuideAnimaitonStopCG", "", 0, guide), ("SendGuideEvent", "CMD_X", 0, null),
            ("SetGCObjectAnimatorAction", "", 4, null), ("PlayBGM", "battle", 0, null), ("PlayBGMLoop", "calm", 0, null),
            ("PlaySFX", "boom", 0, null),
        ];
        float at = 0.1f;
        // `at` grows before it is used, so the ten events lie at about 0.15, 0.20 and so on to
        // 0.60 s, in list order. Ten steps cover 1.25 s and pass them all.
        foreach (var c in calls) clip.AddEvent(new MotionEvent { Time = at += 0.05f, Function = c.Fn, Text = c.Text, Integer = c.Int, Object = c.Obj });
        var hero = new Node("Hero");
        var anim = hero.AddComponent<ClipPlayer>();
        anim.PlayOnStart = false;
        anim.AddClip(clip);
        var sent = new List<string>();
        // Nodes are recorded by name so that each message can be compared as plain text.
        void Note(object?[] args) => sent.Add(string.Join(",", args.Select(a => a is Node n ? n.Name : a?.ToString())));
        // `ScriptEvents.Sent` is static, so the handler is removed in `finally`; otherwise it
        // would hear the events of later tests even after a failure here.
        ScriptEvents.Sent += Note;
        try
        {
            int waves = 0;
            AnimationUtil.AddKeyFrameEventOnObj(hero, "wave", () => waves++);
            AnimationUtil.AddKeyFrameEventOnObj(hero, "wave", () => waves += 10); // registered twice: the second wins
            anim.Play("Story");
            Frames(10);
            // 10, not 11, shows that registering a name again replaces the callback.
            Assert.Equal(10, waves);
            // Ten events give eight messages: the two `Invoke2Lua` events go to registered
            // callbacks, or nowhere, and are not forwarded.
            Assert.Equal([
                "FS_CMD_STORY_SHOW_GUIDE_DIALOG,Hero,d7", "FS_CMD_STORY_SHOW_GUIDE_ANIMATION,Guide",
                "FS_CMD_STORY_SHOW_GUIDE_ANIMATION,Guide,True", "CMD_X", "FS_CMD_STORY_SET_OBJECT_ACTION,Hero,4",
                "FS_CMD_STORY_PLAY_BGM,battle", "FS_CMD_STORY_PLAY_BGM_LOOP,calm", "FS_CMD_PLAY_SFX,boom"], sent);
        }
        finally { ScriptEvents.Sent -= Note; }
    }
}
