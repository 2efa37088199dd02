namespace Selvaro.Bench.Harness;

/// <summary>
/// Measures several sides in rounds, each side once per round, so that a noisy machine slows all sides of a round
/// alike; the order rotates every round so that no side always runs first (or right after the same neighbour).
/// </summary>
public static class Interleaved
{
    /// <summary>The lowest number of timed rounds a ratio is reported from.</summary>
    public const int MIN_ROUNDS = 7;

    /// <summary>Runs <paramref name="warmUp"/> untimed rounds, then <paramref name="rounds"/> timed ones; one list of figures per side.</summary>
    public static List<double>[] Run(int rounds, int warmUp, params Func<double>[] sides)
    {
        if (rounds < MIN_ROUNDS) throw new ArgumentOutOfRangeException(nameof(rounds), rounds, $"Failed to measure: at least {MIN_ROUNDS} rounds are needed.");
        var figures = sides.Select(_ => new List<double>()).ToArray();
        for (int round = -warmUp; round < rounds; round++)
        {
            int first = ((round % sides.Length) + sides.Length) % sides.Length;
            for (int k = 0; k < sides.Length; k++)
            {
                int side = (first + k) % sides.Length;
                double value = sides[side]();
                if (round >= 0) figures[side].Add(value);
            }
        }
        return figures;
    }

    /// <summary>Seconds one call of <paramref name="work"/> takes.</summary>
    public static double Seconds(Action work)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        work();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
