namespace Selvaro.Bench.Harness;

/// <summary>
/// One reported figure held against its goal: the median of the per-round figures with their lowest and highest.
/// <see cref="Unit"/> is "x" for a ratio of <see cref="Subject"/> to <see cref="Reference"/>; <see cref="Goal"/> is NaN when the figure is reported only.
/// </summary>
public sealed record RatioFigure(
    string Name, string Subject, string Reference, ReferenceKind Kind, string Unit,
    double Median, double Low, double High, int Rounds, double Goal, bool AtMost)
{
    public bool HasGoal => !double.IsNaN(Goal);

    public bool Met => !HasGoal || (AtMost ? Median <= Goal : Median >= Goal);

    /// <summary>
    /// How far the figure stands from its goal: at most 1 when met, whichever way the goal points. A goal of none at
    /// all ("at most 0 bytes") gives 0 when met and infinity when not.
    /// </summary>
    public double Attainment(double value) =>
        AtMost && Goal == 0 ? (value <= 0 ? 0 : double.PositiveInfinity) : AtMost ? value / Goal : Goal / value;
}
