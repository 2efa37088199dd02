using System.Runtime.CompilerServices;
using KilnEngine;
using Selvaro.Bench.Harness;

namespace Selvaro.Bench.Loop;

/// <summary>
/// One frame of the loop over 10,000 behaviours that override the frame update, against a plain loop of
/// virtual calls with the same body over the same objects (the limit: the same calls with no loop machinery).
/// Like for like, each side is one method call per frame, and both run until the JIT has settled on its final
/// code before the timed rounds: a loop nest of all frames in one method, or code caught mid-tiering, compiles
/// differently from a game's frame method called every frame for minutes.
/// </summary>
public static class FrameDispatchBenchmark
{
    const int Count = 10_000, Rounds = 15, FramesPerRound = 200;
    const double Goal = 2.0;
    static readonly TimeSpan s_settle = TimeSpan.FromSeconds(1);

    public static void Run(BenchRecord record)
    {
        Engine.Reset();
        Log.Enabled = false;
        try
        {
            var behaviours = new CountingBehaviour[Count];
            for (int i = 0; i < Count; i++) behaviours[i] = new Node("b" + i).AddComponent<CountingBehaviour>();
            Engine.Loop.Step(1f / 60f); // first frame: OnFirstFrame for all

            double Plain() => Interleaved.Seconds(() =>
            {
                for (int f = 0; f < FramesPerRound; f++) PlainFrame(behaviours);
            }) / FramesPerRound;
            double Loop() => Interleaved.Seconds(() =>
            {
                for (int f = 0; f < FramesPerRound; f++) Engine.Loop.Step(1f / 60f);
            }) / FramesPerRound;

            var settle = System.Diagnostics.Stopwatch.StartNew();
            while (settle.Elapsed < s_settle) { Loop(); Plain(); }
            var sides = Interleaved.Run(Rounds, warmUp: 3, Loop, Plain);
            record.Note($"both sides ran {s_settle.TotalSeconds:0.#} s before the timed rounds, so that each is timed in its final compiled form");
            record.Side("frame loop step", "us/frame", sides[0].Select(s => s * 1e6), "F1");
            record.Side("plain virtual calls", "us/frame", sides[1].Select(s => s * 1e6), "F1");
            record.Ratio("frame loop / plain calls", "frame loop step", "plain virtual calls", ReferenceKind.Limit, Samples.Ratios(sides[0], sides[1]), Goal, atMost: true);
        }
        finally
        {
            Engine.Reset();
            Log.Enabled = true;
        }
    }

    /// <summary>One frame of the limit: the same calls as the loop's dispatch, nothing else.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PlainFrame(CountingBehaviour[] behaviours)
    {
        for (int i = 0; i < behaviours.Length; i++) behaviours[i].Work();
    }
}
