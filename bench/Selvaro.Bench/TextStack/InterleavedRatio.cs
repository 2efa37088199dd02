namespace Selvaro.Bench.TextStack;

/// <summary>
/// A ratio measured in rounds that alternate the two sides (subject, then limit), so that a noisy machine
/// slows both alike; reported as the median of the rounds' ratios with their lowest and highest.
/// </summary>
public sealed record InterleavedRatio(double Median, double Low, double High, double SubjectSeconds, double LimitSeconds)
{
    public static InterleavedRatio Measure(Func<double> subject, Func<double> limit, int rounds)
    {
        var ratios = new List<double>();
        var subjects = new List<double>();
        var limits = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            double s = subject(), l = limit();
            subjects.Add(s);
            limits.Add(l);
            ratios.Add(s / l);
        }
        ratios.Sort();
        return new InterleavedRatio(ratios[ratios.Count / 2], ratios[0], ratios[^1], MedianOf(subjects), MedianOf(limits));
    }

    static double MedianOf(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    public string Describe(double goal) =>
        $"{Median:F2}x (rounds {Low:F2}x..{High:F2}x; goal: at most {goal:F1}x) {(Median <= goal ? "met" : "MISSED")}";
}
