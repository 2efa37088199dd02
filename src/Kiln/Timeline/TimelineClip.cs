namespace KilnEngine;

/// <summary>A stretch of a timeline, in seconds, from <see cref="Start"/> to its end inclusive (so a held end still shows it).</summary>
public readonly record struct TimelineClip(double Start, double Duration)
{
    public double End => Start + Duration;

    public bool Covers(double time) => time >= Start && time <= End;
}
