namespace KilnEngine;

/// <summary>Keeps its target node active while the time lies inside one of its clips, inactive otherwise.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    public Node? Target { get; set; }

    public override void Evaluate(double time)
    {
        if (Target == null) return;
        Target.SetActive(Clips.Any(c => c.Covers(time)));
    }
}
