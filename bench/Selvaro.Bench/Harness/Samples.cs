using System.Globalization;

namespace Selvaro.Bench.Harness;

/// <summary>One figure per round: the median and the spread (lowest and highest) a report prints.</summary>
public sealed class Samples
{
    public Samples(IEnumerable<double> values)
    {
        Values = values.ToArray();
        if (Values.Count == 0) throw new ArgumentException("Failed to summarise the samples: there are none.", nameof(values));
        var sorted = Values.Order().ToArray();
        int mid = sorted.Length / 2;
        Median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        Low = sorted[0];
        High = sorted[^1];
    }

    public IReadOnlyList<double> Values { get; }

    public double Median { get; }

    public double Low { get; }

    public double High { get; }

    /// <summary>"1.23 [1.10..1.40]" in the given number format.</summary>
    public string Describe(string format = "F2") =>
        string.Create(CultureInfo.InvariantCulture, $"{Median.ToString(format, CultureInfo.InvariantCulture)} [{Low.ToString(format, CultureInfo.InvariantCulture)}..{High.ToString(format, CultureInfo.InvariantCulture)}]");

    /// <summary>Per-round ratios of two sides measured in the same rounds.</summary>
    public static Samples Ratios(IReadOnlyList<double> subject, IReadOnlyList<double> reference) =>
        new(subject.Zip(reference, (s, r) => s / r));
}
