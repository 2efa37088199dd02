/*
 * Steps the engine by hand with scripted input and compares two snapshots of the overlay, taken
 * before and after a known amount of work. The engine and FrameProfile are global state, so the
 * constructor resets the engine and Dispose switches profiling off and resets again, even after a
 * failed assertion.
 */
using KilnEngine;
using KilnEngine.UI;
using Selvaro.App;

namespace EndToEnd.Tests;

/// <summary>The diagnostics overlay, in process: its numbers follow the engine's counters, and hidden it profiles nothing.</summary>
[Collection(EngineInProcess.Name)]
public sealed class DiagnosticsOverlayTests : IDisposable
{
    public DiagnosticsOverlayTests() => Engine.Reset();

    public void Dispose()
    {
        FrameProfile.Enabled = false;
        Engine.Reset();
    }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Loop.Step(1f / 60f);
    }

    [Fact]
    public void Shown_it_counts_what_the_engine_holds_and_hidden_it_turns_the_frame_profile_off()
    {
        var keys = new ScriptedInput();
        Input.Backend = keys;
        var overlay = DiagnosticsOverlay.Install();
        Frames(1);
        // Installing the overlay must not show it: profiling stays off and there is no snapshot
        // until the key is pressed.
        Assert.False(FrameProfile.Enabled);
        Assert.Null(overlay.Shown);

        keys.Tap(KeyCode.F3);
        Frames(3);
        Assert.True(overlay.Visible);
        // The engine already holds nodes of its own, so this snapshot is the baseline and only
        // differences are checked.
        var before = overlay.Shown!;
        for (int i = 0; i < 10; i++) new Node("Probe" + i).AddComponent<CanvasGroup>();
        // The draw calls are added by hand, so the expected count is exactly 7 and the steps that
        // follow must leave it in place.
        RenderStats.Add(7);
        RenderStats.EndFrame();
        Frames(20); // past the refresh interval
        var after = overlay.Shown!;

        Assert.Equal(10, after.Nodes - before.Nodes);
        Assert.Equal(20, after.Components - before.Components); // each probe: its transform and its canvas group
        Assert.Equal(7, after.DrawCalls);
        Assert.True(FrameProfile.Recorded >= 20);
        Assert.True(after.Frame.Frame > 0 && after.Frame.Update >= 0 && after.Frame.Ui >= 0, after.Describe());
        Assert.Contains("draw calls 7", after.Describe());
        Assert.True(after.ManagedBytes > 0);

        overlay.SetVisible(false);
        Assert.False(FrameProfile.Enabled);
        // The recorded count must stand still over further frames, which shows that profiling
        // really stopped and not just that the flag changed.
        int recorded = FrameProfile.Recorded;
        Frames(5);
        Assert.Equal(recorded, FrameProfile.Recorded);
    }
}
