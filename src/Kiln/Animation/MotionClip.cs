namespace KilnEngine;

/// <summary>
/// An animation asset: curves over a node hierarchy and events at times, shared by every player that uses it
/// (an event added at run time reaches them all). Loaded from clip documents (<see cref="MotionClipDocument"/>).
/// </summary>
public sealed class MotionClip : KilnObject
{
    readonly List<MotionCurve> m_curves = new();
    readonly List<MotionEvent> m_events = new();
    float m_length = -1f;

    public MotionClip(string name = "Clip") => Name = name;

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get => m_length >= 0f ? m_length : Math.Max(m_curves.Count == 0 ? 0f : m_curves.Max(c => c.End), m_events.Count == 0 ? 0f : m_events[^1].Time);
        set => m_length = float.IsFinite(value) ? Math.Max(0f, value) : -1f;
    }

    /// <summary>The wrap mode a new state of this clip starts with.</summary>
    public MotionWrap Wrap { get; set; } = MotionWrap.Once;

    public IReadOnlyList<MotionCurve> Curves => m_curves;

    /// <summary>In time order; events of equal time keep the order they were added in.</summary>
    public IReadOnlyList<MotionEvent> Events => m_events;

    /// <summary>Bumped when curves change, so players bind them again.</summary>
    internal int Revision { get; private set; }

    public void AddCurve(MotionCurve curve)
    {
        m_curves.Add(curve);
        Revision++;
    }

    public void AddEvent(MotionEvent e)
    {
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].Time > e.Time) i--;
        m_events.Insert(i, e);
    }

    protected override KilnObject CloneAsset() => this;
}
