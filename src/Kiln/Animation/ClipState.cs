namespace KilnEngine;

/// <summary>
/// One named state of a <see cref="ClipPlayer"/>: a clip with its own time, speed, wrap mode and enabled flag.
/// An enabled state advances each frame (time += delta x speed), poses the hierarchy and raises the clip's
/// events it passes. Setting the time or enabling the state makes events at the new time due again.
/// </summary>
public sealed class ClipState
{
    float m_time;
    bool m_enabled;

    internal ClipState(string name, MotionClip clip)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
    }

    public string Name { get; }

    public MotionClip Clip { get; }

    public float Length => Clip.Length;

    public float Speed { get; set; } = 1f;

    public MotionWrap Wrap { get; set; }

    /// <summary>Seconds into the clip, kept inside 0..length.</summary>
    public float Time
    {
        get => m_time;
        set
        {
            m_time = float.IsFinite(value) ? Math.Clamp(value, 0f, Length) : 0f;
            Fresh = true;
            Epoch++;
        }
    }

    public float NormalizedTime
    {
        get => Length > 0f ? m_time / Length : 0f;
        set => Time = value * Length;
    }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (value) { Fresh = true; Backwards = false; }
            Epoch++;
        }
    }

    /// <summary>Events at the current time have not been raised yet (the state was just placed there).</summary>
    internal bool Fresh;

    /// <summary>Running back in a ping-pong round.</summary>
    internal bool Backwards;

    /// <summary>Changes whenever the state is placed or switched from outside, so an advance can tell it was interrupted.</summary>
    internal int Epoch;

    internal CurveBinding?[]? Bindings;
    internal int BoundRevision = -1;

    /// <summary>Moves the time from inside an advance, without marking it placed.</summary>
    internal void Move(float time) => m_time = time;

    public override string ToString() => $"{Name} ({Clip.Name}, {m_time:0.###}/{Length:0.###} s)";
}
