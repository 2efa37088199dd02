/*
 * Tests tweens, which move a value to its end over time as the engine loop steps. A test makes a
 * tween through Tweens, shapes it with chained setters such as SetEase and SetLoops, then calls
 * Run to pass time and reads the target. Most use a linear ease so that the value at a given time
 * can be worked out by hand. Log entries are gathered in m_log, because refused tweens and
 * throwing callbacks are reported there. The last test builds its tweens from a template's data.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.Tweening;

public class TweenTests
{
    readonly List<LogEntry> m_log = new();

    public TweenTests()
    {
        Engine.Reset();
        Log.Message += m_log.Add;
    }

    /// <summary>
    /// Turns seconds into a whole number of frames by rounding, so 0.53 at the default step gives 5
    /// frames. Times here are therefore multiples of the step.
    /// </summary>
    static void Run(float seconds, float step = 0.1f)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / step); i++) Engine.Loop.Step(step);
    }

    static Node At(Vector3 position, Vector3? parentAt = null)
    {
        var node = new Node("Box");
        if (parentAt is { } p)
        {
            var parent = new Node("Parent");
            parent.Transform.Position = p;
            node.Transform.SetParent(parent.Transform, false);
        }
        // Set after parenting, so the argument is a world position: (1, 12, 3) under a parent at
        // (10, 20, 0) gives a local position of (-9, -8, 3).
        node.Transform.Position = position;
        return node;
    }

    /// <summary>
    /// Each row holds a label, a factory, whether the value is relative, a reader and the expected
    /// end. The rows start at world (1, 12, 3) under a parent at (10, 20, 0). Relative y therefore
    /// ends at 12 + 70 = 82, and relative local x at -9 + 4 = -5 with local y still -8.
    /// </summary>
    public static TheoryData<string, Func<Node, Tween>, bool, Func<Node, Vector3>, Vector3> Ends => new()
    {
        { "world y under a moved parent", n => Tweens.MoveY(n.Transform, 5, 1), false, n => n.Transform.Position, new(1, 5, 3) },
        { "world y relative: y0 = 10 plus 70 ends at 80", n => Tweens.MoveY(n.Transform, 70, 1), true, n => n.Transform.Position, new(1, 82, 3) },
        { "local x relative", n => Tweens.LocalMoveX(n.Transform, 4, 0.5f), true, n => n.Transform.LocalPosition, new(1 - 10 + 4, 12 - 20, 3) },
        { "world position", n => Tweens.Move(n.Transform, new(7, 8, 9), 0.3f), false, n => n.Transform.Position, new(7, 8, 9) },
        { "scale", n => Tweens.Scale(n.Transform, new(2, 3, 4), 1), false, n => n.Transform.LocalScale, new(2, 3, 4) },
    };

    [Theory, MemberData(nameof(Ends))]
    public void A_tween_ends_exactly_on_its_value_and_keeps_the_other_axes(string _, Func<Node, Tween> make, bool relative, Func<Node, Vector3> read, Vector3 expected)
    {
        var node = At(new Vector3(1, 12, 3), parentAt: new Vector3(10, 20, 0));
        int done = 0;
        var tween = make(node).SetRelative(relative).OnComplete(() => done++);
        Run(0.2f);
        // The shortest row lasts 0.3 seconds, so after 0.2 they must all still be under way. The
        // next run takes the total to 1.7, past the longest.
        Assert.NotEqual(expected, read(node));
        Run(1.5f);
        Assert.Equal(expected.x, read(node).x, 4);
        Assert.Equal(expected.y, read(node).y, 4);
        Assert.Equal(expected.z, read(node).z, 4);
        // Frames went on after the end, so this also shows that completion is not reported again.
        Assert.Equal(1, done);
        Assert.True(tween.IsKilled); // auto-killed once complete
    }

    [Fact]
    public void Tweens_of_different_axes_on_one_object_compose()
    {
        var node = At(Vector3.zero);
        // Both tweens write to the same position. Each must change its own axis and leave the
        // other, or the later one would undo the earlier. After 1 second x is at its end and y is
        // halfway to -4.
        Tweens.MoveX(node.Transform, 10, 1).SetEase(Ease.Linear);
        Tweens.MoveY(node.Transform, -4, 2).SetEase(Ease.Linear);
        Run(1f);
        Assert.Equal(10, node.Transform.Position.x, 4);
        Assert.Equal(-2, node.Transform.Position.y, 4);
    }

    [Fact]
    public void Eases_start_at_0_end_at_1_and_have_their_shape()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Progress past 1 is held at the end value, so a frame that overshoots the duration
            // does not overshoot the target.
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
            // Walks the inside of the curve, where a formula could give NaN or infinity although
            // both ends are right.
            for (float t = 0.01f; t < 1f; t += 0.01f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)), $"{ease} at {t}");
        }
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Linear, 0.5f), 5);
        // Half squared is 0.25, and the out form is its mirror, 1 - 0.25 = 0.75.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f); // back eases pull back first
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        var node = At(Vector3.zero);
        // The delay takes the first 0.5 seconds, then x rises by 1 over 1 second from wherever the
        // node is at that moment.
        var tween = Tweens.MoveX(node.Transform, 1, 1).SetDelay(0.5f).SetRelative().SetEase(Ease.Linear);
        Run(0.3f);
        Assert.Equal(0, node.Transform.Position.x);
        node.Transform.Position = new Vector3(5, 0, 0); // moved during the delay: the tween starts from here
        Run(0.7f);
        // 1.0 second has passed, of which 0.5 was delay, so the tween is halfway: 5 + 0.5.
        Assert.Equal(5.5f, node.Transform.Position.x, 3);
        Run(0.5f);
        Assert.Equal(6f, node.Transform.Position.x, 4);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// At 1.5 seconds both modes are halfway through the second pass and read 5. They differ at the
    /// end: Restart stops on 10, while Mirror has gone back to 0 with its second pass. A count of
    /// -1 repeats without end, so even after 20 passes nothing completes.
    /// </summary>
    [Theory]
    [InlineData(TweenLoopMode.Restart, 2, 1.5f, 5f, false)]
    [InlineData(TweenLoopMode.Mirror, 2, 1.5f, 5f, false)]
    [InlineData(TweenLoopMode.Restart, 2, 2.5f, 10f, true)]
    [InlineData(TweenLoopMode.Mirror, 2, 2.5f, 0f, true)]
    [InlineData(TweenLoopMode.Mirror, -1, 20.5f, 5f, false)]
    public void Loops_restart_or_mirror_and_complete_once_at_the_end(TweenLoopMode mode, int loops, float seconds, float x, bool completed)
    {
        var node = At(Vector3.zero);
        int done = 0;
        var tween = Tweens.MoveX(node.Transform, 10, 1).SetEase(Ease.Linear).SetLoops(loops, mode).OnComplete(() => done++);
        Run(seconds);
        Assert.Equal(x, node.Transform.Position.x, 3);
        Assert.Equal(completed ? 1 : 0, done);
        Assert.Equal(completed, tween.IsKilled);
    }

    [Fact]
    public void Pause_rewind_restart_goto_and_kill_control_a_kept_tween()
    {
        var node = At(Vector3.zero);
        int done = 0;
        // Without auto-kill the tween outlives its completion, which the later Play, Rewind and
        // Restart calls need.
        var tween = Tweens.MoveX(node.Transform, 10, 1).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => done++);
        Run(0.5f);
        tween.Pause();
        Run(0.5f);
        // Time spent paused does not count: the tween is still halfway after 1 second.
        Assert.Equal(5, node.Transform.Position.x, 3);
        Assert.False(tween.IsPlaying);

        tween.GoTo(0f); // sent to its start without playing
        // Read without a step in between: GoTo writes the value at once.
        Assert.Equal(0, node.Transform.Position.x);
        Run(0.3f);
        Assert.Equal(0, node.Transform.Position.x);

        tween.Play();
        // Starts from 0 again, so 1.2 seconds runs past the end and completes it for the first
        // time.
        Run(1.2f);
        Assert.Equal((10f, 1), (node.Transform.Position.x, done));
        Assert.True(tween.IsComplete && !tween.IsKilled);

        tween.Play(); // a complete kept tween plays again from its start
        Run(0.5f);
        Assert.Equal(5, node.Transform.Position.x, 3);

        tween.Rewind();
        // Rewind writes the start value at once and leaves the tween stopped, whereas Restart
        // below also sets it playing.
        Assert.Equal((0f, false), (node.Transform.Position.x, tween.IsPlaying));
        tween.Restart();
        Run(0.3f);
        Assert.Equal(3, node.Transform.Position.x, 3);

        tween.Kill();
        Run(1f);
        // Kill leaves the value where it was, at 3, and does not count as completion. The count is
        // still 1 because the second and third plays were cut short.
        Assert.Equal((3f, 1), (MathF.Round(node.Transform.Position.x, 3), done));
        // A killed tween cannot be revived; the call is ignored and does not throw.
        tween.Play();
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Kill_with_complete_writes_the_end_and_runs_the_callback_once()
    {
        var node = At(Vector3.zero);
        int done = 0;
        var tween = Tweens.MoveY(node.Transform, 4, 3).OnComplete(() => done++);
        Run(0.2f);
        // The result is the number of tweens killed. They are found by the node although the tween
        // was made on its Transform.
        Assert.Equal(1, Tweens.Kill(node, complete: true));
        // No frame passes after Kill, so the end value and the callback must both come from the
        // call itself.
        Assert.Equal((4f, 1, true), (node.Transform.Position.y, done, tween.IsKilled));
        Assert.False(Tweens.IsTweening(node));
    }

    [Fact]
    public void A_tween_stops_with_its_destroyed_target_and_one_on_a_destroyed_target_is_refused()
    {
        var node = At(Vector3.zero);
        var image = new Node("Picture").AddComponent<Image>();
        int done = 0;
        var move = Tweens.MoveX(node.Transform, 10, 1).OnComplete(() => done++);
        // The fade targets a component and the move a Transform, and both must notice that the
        // node behind them is gone.
        var fade = Tweens.Fade(image, 0, 1).OnComplete(() => done++);
        Run(0.2f);
        KilnObject.Destroy(node);
        KilnObject.Destroy(image.Node);
        Run(2f);
        Assert.True(move.IsKilled && fade.IsKilled);
        // Losing the target is not completion, so a callback that might use the destroyed object
        // does not run.
        Assert.Equal(0, done);
        Assert.Equal(0, Tweens.LiveCount);

        // The caller still gets a tween, already killed, so chained setters do not meet a null.
        var late = Tweens.Scale(node.Transform, Vector3.one, 1);
        Assert.True(late.IsKilled);
        Assert.Contains(m_log, e => e.Level == LogLevel.Warning && e.Message.Contains("Failed to tween the value of 'Box': the object is destroyed."));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        var a = At(Vector3.zero);
        var b = At(Vector3.zero);
        // Ends at 0.2 seconds, while the other tween is still running, so the exception comes in
        // the middle of its life.
        Tweens.MoveX(a.Transform, 1, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        var other = Tweens.MoveX(b.Transform, 1, 0.5f);
        Run(1f);
        Assert.Equal(1, b.Transform.Position.x, 4);
        Assert.True(other.IsComplete);
        Assert.Contains(m_log, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Colours_alpha_numbers_and_snapping()
    {
        var image = new Node("Picture").AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        Tweens.Fade(image, 0.25f, 0.5f);
        var material = new Material();
        Tweens.Color(material, new Color(0, 0, 1, 1), 0.5f);
        // Starts outside the range of 0 to 100, so a setter that was not called would show.
        float seen = -1;
        Tweens.Number(0, 100, 1, v => seen = v).SetSnap().SetEase(Ease.Linear);
        Run(0.5f);
        // The fade must touch alpha alone and leave the red as it was.
        Assert.Equal(new Color(1, 0, 0, 0.25f), image.Color);
        Assert.Equal(new Color(0, 0, 1, 1), material.Color);
        // Compared without tolerance: snapping gives whole numbers and so removes the error of
        // adding 0.1f five times.
        Assert.Equal(50, seen);
        Run(0.53f);
        Assert.Equal(100, seen);
    }

    [Fact]
    public void Time_scale_holds_scaled_tweens_only()
    {
        var a = At(Vector3.zero);
        var b = At(Vector3.zero);
        Tweens.MoveX(a.Transform, 1, 1).SetEase(Ease.Linear);
        var free = Tweens.MoveX(b.Transform, 1, 1).SetEase(Ease.Linear);
        // Set after creation but before the first step, so the tween runs on unscaled time from
        // its start.
        free.IgnoreTimeScale = true;
        FrameClock.TimeScale = 0;
        Run(0.5f);
        // A scale of 0 stops the first tween entirely, while the second covers half its way in 0.5
        // seconds.
        Assert.Equal((0f, 0.5f), (a.Transform.Position.x, MathF.Round(b.Transform.Position.x, 3)));
    }

    /// <summary>
    /// A panel at y 10 with three entries: a relative move of 60 over 1 second, a scale to 2 and
    /// back that starts after 0.5 and takes two passes of 0.5, and a fade. The panel has no
    /// component to fade.
    /// </summary>
    const string PanelTemplate = """
    { "kind": "template", "name": "Panel", "nodes": [
      { "id": 1, "name": "Panel", "parent": 0, "position": [0, 10, 0],
        "components": [ { "id": 2, "type": "KilnEngine.TweenAnimation",
          "fields": { "AutoPlay": true, "Entries": [
            { "Kind": "MoveY", "To": [60, 0, 0, 0], "Duration": 1, "Relative": true, "Ease": "Linear" },
            { "Kind": "Scale", "To": [2, 2, 2, 0], "Duration": 0.5, "Delay": 0.5, "Loops": 2, "LoopMode": "Mirror" },
            { "Kind": "Fade", "To": [0, 0, 0, 0], "Duration": 0.5 } ] } } ] } ] }
    """;

    [Fact]
    public void A_tween_animation_from_a_template_plays_its_entries_and_keeps_them()
    {
        var template = DocumentLoader.LoadTemplate(PanelTemplate, "Panel");
        var panel = KilnObject.Instantiate(template);
        var anim = panel.GetComponent<TweenAnimation>()!;
        Assert.Equal(2, anim.Made.Count); // the fade has nothing to fade: logged, no tween
        Assert.Contains(m_log, e => e.Message.Contains("Failed to tween the alpha of 'Panel'"));

        Run(0.5f);
        // Halfway through the move: 10 + 60 * 0.5 = 40.
        Assert.Equal(40, panel.Transform.Position.y, 3);
        // Brings the total to 1.6 seconds, past the end of the move at 1.0 and of the scale at 0.5
        // + 2 * 0.5 = 1.5.
        Run(1.1f);
        Assert.Equal(70, panel.Transform.Position.y, 3);
        Assert.Equal(Vector3.one, panel.Transform.LocalScale); // mirrored back
        Assert.True(anim.First!.IsComplete && !anim.First.IsKilled);

        // Works after completion because the component keeps its tweens alive; y returns to the
        // start it read, 10.
        anim.First.Rewind();
        Assert.Equal(10, panel.Transform.Position.y, 3);

        KilnObject.Destroy(panel);
        // The tweens are checked one frame after Destroy, which gives the loop its chance to carry
        // out the destruction.
        Run(0.1f);
        Assert.True(anim.Made.All(t => t.IsKilled));
        Assert.Empty(template.GetComponent<TweenAnimation>()!.Made); // the template itself never drives anything
    }
}
