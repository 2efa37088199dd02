/*
 * Checks `TweenUtil` in two uses: playing the tween configured on a node's `TweenAnimation`, and
 * starting moves directly from code. Tweens advance when `Run` steps the engine loop, so each test
 * starts one, runs for a set time and then reads the position and the number of callbacks. The
 * last test covers nodes that have no tween, are null or were destroyed.
 */
using Common.Utils;
using KilnEngine;

namespace Host.Tests.Presentation.Animation;

public class TweenUtilTests
{
    public TweenUtilTests() => Engine.Reset();

    /// <summary>
    /// The quotient is rounded before the cast because a float result just under 12 would otherwise
    /// be cut to 11 steps.
    /// </summary>
    static void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.1f); i++) Engine.Loop.Step(0.1f);
    }

    static Node WithTween()
    {
        var node = new Node("Panel");
        node.SetActive(false); // entries are read at creation, so fill them first
                var anim = node.AddComponent<TweenAnimation>();
        anim.AutoPlay = false;
        anim.Entries.Add(new TweenSettings { Kind = TweenKind.MoveX, To = new Vector4(10, 0, 0, 0), Duration = 1, Ease = Ease.Linear });
        node.SetActive(true);
        return node;
    }

    /// <summary>
    /// The start height counts twice, since y + 60 is added to the current y: from 10 the node
    /// moves by 70 and ends at 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(10f, 80f)]
    public void TweenMoveY_moves_relatively_by_y_plus_60_and_calls_back(float y, float end)
    {
        using var log = new LogCapture();
        var node = new Node("Box");
        node.Transform.Position = new Vector3(3, y, 0);
        int done = 0;
        TweenUtil.TweenMoveY(node, () => done++);
        Run(1.2f);
        Assert.Equal(end, node.Transform.Position.y, 4);
        Assert.Equal(1, done);
        Assert.Contains(log.Entries, e => e.Message == $"go.transform.position.y = {y}#{y}");
    }

    [Fact]
    public void The_first_tween_plays_reports_and_restarts_paused_at_its_start()
    {
        using var log = new LogCapture();
        var node = WithTween();
        Assert.False(TweenUtil.IsTweenPlaying(node));
        int done = 0;
        TweenUtil.PlayTween(node, () => done++);
        Assert.True(TweenUtil.IsTweenPlaying(node));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("target = Panel"));
        Run(1.2f);
        Assert.Equal((10f, 1), (node.Transform.Position.x, done));

        TweenUtil.RestartTween(node);
        // Half a second would bring a running tween to about 5, so x = 0 shows that the restart
        // rewinds and then waits.
        Run(0.5f);
        Assert.Equal(0f, node.Transform.Position.x);
        Assert.False(TweenUtil.IsTweenPlaying(node));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("RestartTween: Tween of position on Panel"));
    }

    [Fact]
    public void Local_and_linear_moves_end_where_asked()
    {
        var parent = new Node("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var node = new Node("Box");
        node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = new Vector3(5, 0, 0);
        TweenUtil.TweenLocalMoveX(node, -3, 0.5f, null);
        Run(0.6f);
        // The -3 is relative and in the parent's space: 5 - 3 = 2 locally, which is 102 in world
        // space, the start of the next move.
        Assert.Equal(2, node.Transform.LocalPosition.x, 4);

        int done = 0;
        // `TweenMove` takes an absolute world position, unlike the relative local move above.
        TweenUtil.TweenMove(node, new Vector3(1, 2, 3), 1, () => done++);
        Run(0.5f);
        Assert.Equal((102 + 1) / 2f, node.Transform.Position.x, 3); // linear: half way after half the time
        Run(0.6f);
        Assert.Equal((new Vector3(1, 2, 3), 1), (node.Transform.Position, done));
    }

    [Fact]
    public void Objects_without_a_tween_or_destroyed_ones_are_left_alone()
    {
        using var log = new LogCapture();
        var plain = new Node("Plain");
        // The callback throws, so the test would fail if a node without a tween still reported
        // completion.
        TweenUtil.PlayTween(plain, () => throw new InvalidOperationException());
        TweenUtil.RestartTween(plain);
        TweenUtil.GetTweenerTo(plain);
        Assert.False(TweenUtil.IsTweenPlaying(plain));
        Assert.False(TweenUtil.IsTweenPlaying(null));

        KilnObject.DestroyImmediate(plain);
        TweenUtil.TweenMoveY(plain, null);
        TweenUtil.TweenMove(null, Vector3.one, 1, null);
        Run(1f);
        // The two warnings belong to the destroyed node and the null one; a live node that merely
        // lacks a tween gives no such warning.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("on a missing or destroyed object")));
        // No tween may be left behind, since it would keep working on a node that is gone.
        Assert.Equal(0, Tweens.LiveCount);
    }
}
