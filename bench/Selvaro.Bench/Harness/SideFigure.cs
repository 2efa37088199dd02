namespace Selvaro.Bench.Harness;

/// <summary>One measured side of a benchmark: its median and spread over the rounds, in its unit.</summary>
public sealed record SideFigure(string Name, string Unit, double Median, double Low, double High, int Rounds);
