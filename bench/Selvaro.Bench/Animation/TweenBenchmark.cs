using KilnEngine;

namespace Selvaro.Bench.Animation;

/// <summary>
/// One frame of 1,000 running tweens (world and local moves of one axis, scale; eased, mirrored for ever), advanced as
/// the frame loop advances them, against a plain loop that computes the same eased values, one per object, and writes the same
/// transforms the same way (the limit); and the managed bytes a frame of running tweens allocates once started
/// (goal: none).
/// </summary>
public static class TweenBenchmark
{
    const int Count = 1000, Rounds = 21, FramesPerRound = 1000;
    const float Step = 1f / 60f, Duration = 2f;
    const double Goal = 1.5;

    public static void Run(Harness.BenchRecord record)
    {
        Engine.Reset();
        Log.Enabled = false;
        try
        {
            var tweened = Build("tweened");
            for (int i = 0; i < Count; i++)
            {
                var t = tweened[i].Transform;
                var tween = (i % 3) switch
                {
                    0 => Tweens.MoveX(t, 10, Duration),
                    1 => Tweens.LocalMoveY(t, 5, Duration),
                    _ => Tweens.Scale(t, new Vector3(2, 2, 2), Duration),
                };
                tween.SetEase(Ease.InOutQuad).SetLoops(-1, TweenLoopMode.Mirror);
            }
            var plain = Build("plain");
            var from = plain.Select(n => (n.Transform.Position.x, n.Transform.LocalPosition.y, n.Transform.LocalScale)).ToArray();
            float elapsed = 0;

            void Tweened() => Tweens.Advance(Step, Step); // the tweens' share of a frame, as the loop runs it
            void Plain()
            {
                elapsed += Step;
                for (int i = 0; i < plain.Length; i++)
                {
                    // each object's own eased value, as each tween computes its own
                    int round = (int)(elapsed / Duration);
                    float t = elapsed / Duration - round;
                    if ((round & 1) == 1) t = 1 - t;
                    float e = Easing.Evaluate(Ease.InOutQuad, t);
                    var tr = plain[i].Transform;
                    switch (i % 3)
                    {
                        case 0: { var p = tr.Position; p.x = from[i].x + (10 - from[i].x) * e; tr.Position = p; break; }
                        case 1: { var p = tr.LocalPosition; p.y = from[i].y + (5 - from[i].y) * e; tr.LocalPosition = p; break; }
                        default: { var s = from[i].LocalScale; tr.LocalScale = s + (new Vector3(2, 2, 2) - s) * e; break; }
                    }
                }
            }

            for (int i = 0; i < 120; i++) { Tweened(); Plain(); } // warm: every tween has started
            double bytes = InterleavedRatio.BytesPerFrame(Tweened, 600);
            var result = InterleavedRatio.Measure(Tweened, Plain, Rounds, FramesPerRound);
            InterleavedRatio.Record(record, "1,000 running tweens", "plain loop", result, Goal);
            record.Target("managed bytes per frame of running tweens", "bytes", new Harness.Samples([bytes]), 0, atMost: true);
        }
        finally
        {
            Engine.Reset();
            Log.Enabled = true;
        }
    }

    /// <summary>A row of nodes, half of them under a moved parent so that world moves go through a parent's pose.</summary>
    static Node[] Build(string name)
    {
        var parent = new Node(name);
        parent.Transform.Position = new Vector3(3, 4, 5);
        var nodes = new Node[Count];
        for (int i = 0; i < Count; i++)
        {
            nodes[i] = new Node(name + i);
            if (i % 2 == 0) nodes[i].Transform.SetParent(parent.Transform, false);
            nodes[i].Transform.LocalPosition = new Vector3(i * 0.01f, 0, 0);
        }
        return nodes;
    }
}
