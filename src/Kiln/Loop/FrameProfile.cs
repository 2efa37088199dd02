using System.Diagnostics;

namespace KilnEngine;

/// <summary>
/// Where each frame's CPU time went, for the diagnostics overlay: scripts, the rest of the update (behaviours,
/// frame tasks, late update), UI (layout and events), render (drawing submitted) and the remainder up to the next
/// frame (presenting and waiting for the frame rate). Off by default: the loop then pays one branch per phase.
/// </summary>
public static class FrameProfile
{
    public const int HistoryLength = 120;

    /// <summary>Per frame, in milliseconds: scripts, update, UI, render.</summary>
    public readonly record struct Sample(float Scripts, float Update, float Ui, float Render, float Frame);

    static readonly Sample[] s_history = new Sample[HistoryLength];
    static long s_scripts, s_renderSubmitted, s_lastFrameStart;

    /// <summary>Read as a field by the loop so that the check stays a single load and branch.</summary>
    public static bool Enabled;

    /// <summary>Frames recorded since profiling was switched on (the history holds the last <see cref="HistoryLength"/>).</summary>
    public static int Recorded { get; private set; }

    public static Sample Last => Recorded == 0 ? default : s_history[(Recorded - 1) % HistoryLength];

    /// <summary>The last frames, oldest first.</summary>
    public static void CopyHistory(List<Sample> into)
    {
        into.Clear();
        int n = Math.Min(Recorded, HistoryLength);
        for (int i = Recorded - n; i < Recorded; i++) into.Add(s_history[i % HistoryLength]);
    }

    /// <summary>Script time inside the update phase (the script host adds it around its hooks).</summary>
    public static void AddScripts(long ticks) => s_scripts += ticks;

    /// <summary>The backend marks when its drawing is submitted, before presenting waits for the display.</summary>
    public static void MarkRenderSubmitted() => s_renderSubmitted = Stopwatch.GetTimestamp();

    internal static void Record(long start, long updated, long laidOut, long rendered)
    {
        long submitted = s_renderSubmitted > laidOut ? s_renderSubmitted : rendered;
        float frame = s_lastFrameStart == 0 ? 0 : Ms(start - s_lastFrameStart);
        s_history[Recorded % HistoryLength] = new Sample(Ms(s_scripts), Ms(updated - start - s_scripts), Ms(laidOut - updated), Ms(submitted - laidOut), frame);
        Recorded++;
        s_lastFrameStart = start;
        s_scripts = 0;
        s_renderSubmitted = 0;
    }

    /// <summary>Forgets the history, e.g. when the overlay is switched on again.</summary>
    public static void Reset()
    {
        Recorded = 0;
        s_scripts = s_renderSubmitted = s_lastFrameStart = 0;
    }

    static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
