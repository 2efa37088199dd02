using System.Diagnostics;

namespace Selvaro.Bench.Animation;

/// <summary>
/// A subject against its limit, measured in alternating rounds of the same number of frames (the side that goes
/// first alternates too), so that both see the same machine load. Gives the median of the per-round ratios and their
/// spread, and the median seconds per frame of each side.
/// </summary>
public static class InterleavedRatio
{
    public readonly record struct Result(double Ratio, double Low, double High, double SubjectSeconds, double LimitSeconds);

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
        ratios.Sort();
        return new Result(Median(ratios), ratios[0], ratios[^1], Median(subjectTimes), Median(limitTimes));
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

    public static string Report(string name, Result r, double goal) =>
        $"{name}: {r.Ratio:F2}x (rounds {r.Low:F2}x .. {r.High:F2}x; {r.SubjectSeconds * 1e6:F1} us against {r.LimitSeconds * 1e6:F1} us per frame; goal: at most {goal:F1}x) {(r.Ratio <= goal ? "met" : "MISSED")}";
}
