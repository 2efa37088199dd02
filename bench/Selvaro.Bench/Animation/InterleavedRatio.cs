using System.Diagnostics;

namespace Selvaro.Bench.Animation;

/// <summary>
/// A subject against its limit, measured in alternating rounds of the same number of frames (the side that goes
/// first alternates too), so that both see the same machine load. Gives the median of the per-round ratios and their
/// spread, and the median seconds per frame of each side.
/// </summary>
public static class InterleavedRatio
{
    public readonly record struct Result(double Ratio, double Low, double High, double SubjectSeconds, double LimitSeconds,
        List<double> Ratios, List<double> Subject, List<double> Limit);

    public static Result Measure(Action subject, Action limit, int rounds, int framesPerRound)
    {
        var ratios = new List<double>();
        var subjectTimes = new List<double>();
        var limitTimes = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            double s, l;
            if (r % 2 == 0) { s = Time(subject, framesPerRound); l = Time(limit, framesPerRound); }
            else { l = Time(limit, framesPerRound); s = Time(subject, framesPerRound); }
            subjectTimes.Add(s);
            limitTimes.Add(l);
            ratios.Add(s / l);
        }
        var sorted = ratios.Order().ToList();
        return new Result(Median(sorted), sorted[0], sorted[^1], Median(subjectTimes), Median(limitTimes), ratios, subjectTimes, limitTimes);
    }

    static double Time(Action frame, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalSeconds / frames;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Managed bytes allocated by <paramref name="frames"/> calls of <paramref name="frame"/>, per call.</summary>
    public static double BytesPerFrame(Action frame, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Records both sides in microseconds per frame and their per-round ratio against the limit.</summary>
    public static void Record(Harness.BenchRecord record, string subject, string limit, Result r, double goal)
    {
        record.Side(subject, "us/frame", r.Subject.Select(s => s * 1e6), "F1");
        record.Side(limit, "us/frame", r.Limit.Select(s => s * 1e6), "F1");
        record.Ratio($"{subject} / {limit}", subject, limit, Harness.ReferenceKind.Limit, new Harness.Samples(r.Ratios), goal, atMost: true);
    }
}
