using KilnEngine;
using Selvaro.Bench.Harness;

namespace Selvaro.Bench.Loop;

/// <summary>
/// One frame of the loop over 10,000 behaviours that override the frame update, against a plain loop of
/// virtual calls with the same body over the same objects (the limit: the same calls with no loop machinery).
/// </summary>
public static class FrameDispatchBenchmark
{
    const int Count = 10_000, Rounds = 15, FramesPerRound = 200;
    const double Goal = 2.0;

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
                for (int f = 0; f < FramesPerRound; f++)
                    for (int i = 0; i < behaviours.Length; i++) behaviours[i].Work();
            }) / FramesPerRound;
            double Loop() => Interleaved.Seconds(() =>
            {
                for (int f = 0; f < FramesPerRound; f++) Engine.Loop.Step(1f / 60f);
            }) / FramesPerRound;

            var sides = Interleaved.Run(Rounds, warmUp: 3, Loop, Plain);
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
}
