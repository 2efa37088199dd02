/*
 * Checks TimelinePlayer with a single activation track that switches a node on during its clip.
 * Make builds the player and its target, Run steps the loop in tenths of a second, and the tests
 * compare the player's time with the target's active state.
 */
using KilnEngine;

namespace Kiln.Tests.Timeline;

public class TimelinePlayerTests
{
    public TimelinePlayerTests() => Engine.Reset();

    static (TimelinePlayer Player, Node Target) Make(bool loop)
    {
        var target = new Node("Target");
        var timeline = new KilnEngine.Timeline();
        // The clip starts at 0.5 and lasts 0.5, so the timeline is 1.0 long: inactive in the first
        // half, active in the second.
        timeline.Tracks.Add(new ActivationTrack { Target = target, Clips = { new TimelineClip(0.5, 0.5) } });
        var player = new Node("Director").AddComponent<TimelinePlayer>();
        player.Asset = timeline;
        player.Loop = loop;
        return (player, target);
    }

    static void Run(double seconds)
    {
        // Rounds before the cast, as a product just below a whole number would lose a frame.
        for (int i = 0; i < (int)Math.Round(seconds * 10); i++) Engine.Loop.Step(0.1f);
    }

    [Fact]
    public void Playing_applies_the_clips_in_time_and_holds_the_end_without_loop()
    {
        var (player, target) = Make(loop: false);
        player.Play();
        Run(0.3);
        Assert.False(target.ActiveSelf);
        Run(0.4);
        Assert.True(target.ActiveSelf);
        Run(1.0);
        Assert.False(player.IsPlaying);
        Assert.Equal(1.0, player.Time, 6);
        Assert.True(target.ActiveSelf); // the held end is inside the last clip

        player.Stop();
        // Stopping also applies time 0 to the target, which lies outside the clip.
        Assert.Equal(0, player.Time);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void A_looping_player_wraps_and_a_paused_one_stays_put()
    {
        var (player, target) = Make(loop: true);
        player.Play();
        Run(1.2);
        Assert.True(player.IsPlaying);
        // 1.2 wraps to 0.2, before the clip. The range leaves room for the error of adding 0.1f
        // twelve times.
        Assert.InRange(player.Time, 0.15, 0.25);
        Assert.False(target.ActiveSelf);

        player.Pause();
        double at = player.Time;
        Run(0.5);
        Assert.Equal(at, player.Time);
    }
}
