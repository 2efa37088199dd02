/*
 * Checks when behaviours receive their hooks over creation, frames, pausing, deactivation,
 * destruction and quitting. Recorder components write into a static journal, tests drive time by
 * calling Engine.Loop.Step, and the journal is then compared with the expected sequence. Two small
 * behaviours cause trouble on purpose: Throws fails in its frame hook, and Spawner adds components
 * and runs a callback in the middle of an update.
 */
using KilnEngine;

namespace Kiln.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// The journal is static, so entries left by an earlier test would otherwise come before this
    /// test's own.
    /// </summary>
    public LifecycleTests() { Engine.Reset(); Recorder.Journal.Clear(); }

    [Fact]
    public void Hooks_arrive_in_the_documented_order_over_a_whole_life()
    {
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        Engine.Loop.Step(0.1f);
        Engine.Loop.Step(0.1f);
        Engine.Loop.SetPaused(true);
        Engine.Loop.SetPaused(false);
        KilnObject.Destroy(node);
        Assert.True(r != null); // destruction waits for the end of the frame
        Engine.Loop.Step(0.1f);
        Assert.True(r == null);
        // "first" comes once, ahead of the first frame. The step that carries out the destruction
        // still runs frame and late before disabled and destroyed.
        Assert.Equal(new[]
        {
            "r.created", "r.enabled", "r.first", "r.frame", "r.late", "r.frame", "r.late",
            "r.paused", "r.resumed", "r.frame", "r.late", "r.disabled", "r.destroyed",
        }, Recorder.Journal);
    }

    [Fact]
    public void Inactive_nodes_create_nothing_until_activated_and_deactivation_disables_children()
    {
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c");
        child.Transform.SetParent(parent.Transform);
        // The node is already under an inactive parent, so creation is held back and the label is
        // set in time for "c.created".
        child.AddComponent<Recorder>().Label = "c";
        Engine.Loop.Step(0.1f);
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        Engine.Loop.Step(0.1f);
        // No step follows, so the disabled entry has to be written during this call.
        parent.SetActive(false);
        Assert.Equal(new[] { "c.created", "c.enabled", "c.first", "c.frame", "c.late", "c.disabled" }, Recorder.Journal);
    }

    [Fact]
    public void Quit_tells_every_live_behaviour_then_destroys_everything()
    {
        var a = new Node("a").AddComponent<Recorder>();
        Engine.Loop.Step(0.1f);
        Recorder.Journal.Clear();
        // Quitting also finishes within the call: the hooks have run and the behaviour is gone
        // before any further step.
        Application.Quit();
        Assert.Equal(new[] { "r.quitting", "r.disabled", "r.destroyed" }, Recorder.Journal);
        Assert.True(a == null);
        Assert.True(Engine.Loop.HasQuit);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        void Sink(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Message += Sink;
        try
        {
            // The failing node comes before the recorder, so the recorder's frame entry shows the
            // update went on past the exception.
            new Node("bad").AddComponent<Throws>();
            new Node("good").AddComponent<Recorder>();
            Engine.Loop.Step(0.1f);
        }
        finally { Log.Message -= Sink; }
        Assert.Contains("r.frame", Recorder.Journal);
        Assert.Contains(errors, m => m.Contains("boom"));
    }

    sealed class Throws : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_behaviour_disabled_during_the_frame_update_misses_it_even_when_the_update_enabled_many_others()
    {
        // 100 behaviours enabled mid-update outgrow the dispatch list and move it; the one disabled after them must still be skipped.
        var spawner = new Node("spawner").AddComponent<Spawner>();
        // Added after the spawner so that the spawner's OnFrame runs before theirs.
        var later = new Node("later").AddComponent<Recorder>();
        later.Label = "later";
        new Node("last").AddComponent<Recorder>().Label = "last";
        // Uses up the first-frame hooks while Spawn is 0 and Then is null, so the next step holds
        // only the case under test.
        Engine.Loop.Step(0.1f);
        Recorder.Journal.Clear();
        spawner.Spawn = 100;
        spawner.Then = () => later.Enabled = false;
        Engine.Loop.Step(0.1f);
        Assert.DoesNotContain("later.frame", Recorder.Journal);
        Assert.Contains("last.frame", Recorder.Journal);
        Assert.DoesNotContain("spawned.frame", Recorder.Journal); // enabled during the update: from the next frame on
        Engine.Loop.Step(0.1f);
        Assert.Equal(100, Recorder.Journal.Count(j => j == "spawned.frame"));
    }

    sealed class Spawner : Behaviour
    {
        public int Spawn;
        public Action? Then;

        /// <summary>
        /// The spawning must come before the callback, because the test needs the disabling to
        /// happen after the additions. Both are used up in one run, so later frames do nothing.
        /// </summary>
        protected override void OnFrame()
        {
            for (; Spawn > 0; Spawn--) new Node("s").AddComponent<Recorder>().Label = "spawned";
            Then?.Invoke();
            Then = null;
        }
    }

    [Fact]
    public void The_engine_null_test_covers_empty_and_destroyed_references()
    {
        Node? none = null;
        var gone = new Node("gone");
        KilnObject.DestroyImmediate(gone);
        var alive = new Node("alive");
        Assert.True(none == null);
        // The variable still refers to an object; the engine's own == and its conversion to bool
        // report it as null once destroyed.
        Assert.True(gone == null);
        Assert.False(gone);
        Assert.True(alive != null);
        Assert.True(alive);
        Assert.Null(Node.Find("gone"));
        Assert.Same(alive, Node.Find("alive"));
    }
}
