using System.Globalization;

namespace Selvaro.Bench.Harness;

/// <summary>
/// What one benchmark measured: its sides and its ratios against their goals. Prints each line as it is recorded
/// and keeps the figures for the run's JSON file and report.
/// </summary>
public sealed class BenchRecord(string name)
{
    readonly List<SideFigure> m_sides = [];
    readonly List<RatioFigure> m_ratios = [];
    readonly List<string> m_notes = [];

    public string Name { get; } = name;

    public IReadOnlyList<SideFigure> Sides => m_sides;

    public IReadOnlyList<RatioFigure> Ratios => m_ratios;

    public IReadOnlyList<string> Notes => m_notes;

    /// <summary>Set when the benchmark failed before it finished.</summary>
    public string? Error { get; set; }

    public bool Met => Error is null && m_ratios.All(r => r.Met);

    /// <summary>Records one side's figures ("ms/frame", "calls/s", ...), printed as median [lowest..highest].</summary>
    public Samples Side(string side, string unit, IEnumerable<double> values, string format = "F3")
    {
        var s = new Samples(values);
        m_sides.Add(new SideFigure(side, unit, s.Median, s.Low, s.High, s.Values.Count));
        Print($"{side}: {s.Describe(format)} {unit}, median [lowest..highest] of {s.Values.Count} rounds");
        return s;
    }

    /// <summary>
    /// Records per-round ratios of <paramref name="subject"/> to <paramref name="reference"/>; gives whether the goal
    /// is met (a NaN goal reports the ratio only).
    /// </summary>
    public bool Ratio(string ratio, string subject, string reference, ReferenceKind kind, Samples perRound, double goal, bool atMost) =>
        Add(new RatioFigure(ratio, subject, reference, kind, "x", perRound.Median, perRound.Low, perRound.High, perRound.Values.Count, goal, atMost));

    /// <summary>Records a figure with a fixed goal and no reference side (a time, a count of frames).</summary>
    public bool Target(string figure, string unit, Samples values, double goal, bool atMost) =>
        Add(new RatioFigure(figure, figure, "", ReferenceKind.Target, unit, values.Median, values.Low, values.High, values.Values.Count, goal, atMost));

    /// <summary>A line of context kept with the figures (what the sides do, a warning).</summary>
    public void Note(string text)
    {
        m_notes.Add(text);
        Print(text);
    }

    bool Add(RatioFigure r)
    {
        m_ratios.Add(r);
        string Format(double v) => r.Unit == "x" ? v.ToString("F2", CultureInfo.InvariantCulture) + "x" : v.ToString("F0", CultureInfo.InvariantCulture) + " " + r.Unit;
        var against = r.Kind switch
        {
            ReferenceKind.Limit => $" of {r.Reference} (a limit: a true upper bound)",
            ReferenceKind.Baseline => $" of {r.Reference} (a baseline, not a bound)",
            _ => "",
        };
        var goal = r.HasGoal ? $"; goal: {(r.AtMost ? "at most" : "at least")} {Format(r.Goal)} {(r.Met ? "met" : "MISSED")}" : "";
        Print($"{r.Name}: {Format(r.Median)} [{Format(r.Low)}..{Format(r.High)}]{against}, median of {r.Rounds} rounds{goal}");
        return r.Met;
    }

    void Print(string line) => Console.WriteLine($"{Name}: {line}");
}
