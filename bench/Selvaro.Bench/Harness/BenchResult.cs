namespace Selvaro.Bench.Harness;

/// <summary>One benchmark's run as stored in bench/results/&lt;date&gt;-&lt;name&gt;.json.</summary>
public sealed record BenchResult(
    string Name, DateTimeOffset Started, double Seconds, bool Met, string? Error,
    MachineInfo MachineBefore, MachineInfo MachineAfter,
    IReadOnlyList<SideFigure> Sides, IReadOnlyList<RatioFigure> Ratios, IReadOnlyList<string> Notes);
