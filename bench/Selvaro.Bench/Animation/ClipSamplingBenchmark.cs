using KilnEngine;

namespace Selvaro.Bench.Animation;

/// <summary>
/// One frame of 200 clip players, each playing a looping state of four smooth curves (local x and y, rotation about z,
/// scale x), through the frame loop, against a plain loop that evaluates the same curves at the same times and writes
/// the same transforms the same way (the limit).
/// </summary>
public static class ClipSamplingBenchmark
{
    const int Count = 200, Rounds = 21, FramesPerRound = 1000;
    const float Step = 1f / 60f;
    const double Goal = 1.5;

    public static void Run(Harness.BenchRecord record)
    {
        Engine.Reset();
        Log.Enabled = false;
        try
        {
            var clip = new MotionClip("Bench") { Wrap = MotionWrap.Loop, Length = 2 };
            clip.AddCurve(new MotionCurve("", "localPosition.x", [new(0, 0), new(0.5f, 2), new(1, 1), new(1.5f, 3), new(2, 0)], MotionInterpolation.Smooth));
            clip.AddCurve(new MotionCurve("", "localPosition.y", [new(0, 1), new(0.7f, -1), new(1.4f, 2), new(2, 1)], MotionInterpolation.Smooth));
            clip.AddCurve(new MotionCurve("", "localEulerAngles.z", [new(0, 0), new(1, 90), new(2, 0)], MotionInterpolation.Smooth));
            clip.AddCurve(new MotionCurve("", "localScale.x", [new(0, 1), new(1, 1.5f), new(2, 1)], MotionInterpolation.Linear));
            var curves = clip.Curves.ToArray();
            for (int i = 0; i < Count; i++)
            {
                var player = new Node("animated" + i).AddComponent<ClipPlayer>();
                player.Clips.Add(clip);
            }
            var plain = Enumerable.Range(0, Count).Select(i => new Node("plain" + i).Transform).ToArray();
            float time = 0;

            void Sampled() => Engine.Loop.Step(Step);
            void Plain()
            {
                time += Step;
                if (time >= 2) time -= 2;
                for (int i = 0; i < plain.Length; i++)
                {
                    var t = plain[i];
                    { var p = t.LocalPosition; p.x = curves[0].Evaluate(time); t.LocalPosition = p; }
                    { var p = t.LocalPosition; p.y = curves[1].Evaluate(time); t.LocalPosition = p; }
                    { var e = t.LocalEulerAngles; e.z = curves[2].Evaluate(time); t.LocalEulerAngles = e; }
                    { var s = t.LocalScale; s.x = curves[3].Evaluate(time); t.LocalScale = s; }
                }
            }

            for (int i = 0; i < 120; i++) { Sampled(); Plain(); }
            var result = InterleavedRatio.Measure(Sampled, Plain, Rounds, FramesPerRound);
            InterleavedRatio.Record(record, "200 states sampled by the frame loop", "plain loop", result, Goal);
        }
        finally
        {
            Engine.Reset();
            Log.Enabled = true;
        }
    }
}
