namespace KilnEngine;

/// <summary>One line of a timeline: its clips and what showing the timeline at a given time does to the scene.</summary>
public abstract class TimelineTrack
{
    public List<TimelineClip> Clips { get; set; } = new();

    /// <summary>Where the track's last clip ends (0 without clips).</summary>
    public double End => Clips.Count == 0 ? 0 : Clips.Max(c => c.End);

    /// <summary>Applies the state of this track at <paramref name="time"/> seconds.</summary>
    public abstract void Evaluate(double time);
}
