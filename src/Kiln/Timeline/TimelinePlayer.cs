namespace KilnEngine;

/// <summary>
/// Plays a <see cref="Timeline"/> in scaled time: each frame while playing it advances <see cref="Time"/> and applies
/// the timeline there. At the end it starts again when <see cref="Loop"/> is set, otherwise it holds the last moment and stops.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    /// <summary>What is played; only a <see cref="Timeline"/> can be evaluated.</summary>
    public KilnObject? Asset { get; set; }

    /// <summary>The current position in seconds.</summary>
    public double Time { get; set; }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    public bool PlayOnFirstFrame { get; set; }

    public void Play() => IsPlaying = true;

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        Evaluate();
    }

    /// <summary>Applies the timeline's state at <see cref="Time"/> at once, playing or not.</summary>
    public void Evaluate()
    {
        if (Asset == null) return;
        if (Asset is not Timeline timeline)
            throw new InvalidOperationException($"Failed to evaluate timeline player '{Name}': its asset '{Asset.Name}' is not a timeline.");
        timeline.Evaluate(Time);
    }

    protected override void OnFirstFrame()
    {
        if (PlayOnFirstFrame) Play();
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || Asset is not Timeline timeline) return;
        Time += FrameClock.DeltaTime;
        double duration = timeline.Duration;
        if (Time >= duration)
        {
            if (Loop && duration > 0) Time %= duration;
            else { Time = duration; IsPlaying = false; }
        }
        timeline.Evaluate(Time);
    }
}
