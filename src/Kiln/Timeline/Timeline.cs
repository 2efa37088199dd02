namespace KilnEngine;

/// <summary>A sequenced asset: tracks that together say how the scene looks at each moment.</summary>
public sealed class Timeline : KilnObject
{
    public List<TimelineTrack> Tracks { get; set; } = new();

    /// <summary>The length in seconds: where the last clip of any track ends.</summary>
    public double Duration => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.End);

    public void Evaluate(double time)
    {
        foreach (var track in Tracks) track.Evaluate(time);
    }
}
