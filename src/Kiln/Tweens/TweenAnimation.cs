namespace KilnEngine;

/// <summary>
/// Tweens set up in a template: one tween per entry of <see cref="Entries"/>, all on <see cref="Target"/> (its
/// own node when empty). They are made, paused, when the component is created, start at its first frame when
/// <see cref="AutoPlay"/> is on, and stay after completing so they can be played, rewound or restarted again.
/// They die with the component or their target.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public List<TweenSettings> Entries = new();
    public Node? Target;
    public bool AutoPlay = true;

    [NonCloned] List<Tween>? m_tweens;

    /// <summary>The tweens made from <see cref="Entries"/>, in order (an entry that cannot drive its target has none); empty before creation.</summary>
    public IReadOnlyList<Tween> Made => Build();

    /// <summary>The tween of the first entry, or null.</summary>
    public Tween? First => Build() is { Count: > 0 } list ? list[0] : null;

    public void PlayAll() { foreach (var t in Build()) t.Play(); }
    public void PauseAll() { foreach (var t in Build()) t.Pause(); }
    public void RewindAll() { foreach (var t in Build()) t.Rewind(); }
    public void RestartAll() { foreach (var t in Build()) t.Restart(); }

    protected override void OnCreated() => Build();

    protected override void OnFirstFrame()
    {
        if (AutoPlay) PlayAll();
    }

    protected override void OnDestroyed()
    {
        if (m_tweens is null) return;
        foreach (var t in m_tweens) t.Kill();
    }

    List<Tween> Build()
    {
        if (m_tweens is not null) return m_tweens;
        if (!Created) return new List<Tween>(); // a template or a node never active: nothing to drive yet
        m_tweens = new List<Tween>();
        var node = IsAlive(Target) ? Target! : Node;
        foreach (var e in Entries)
        {
            if (e is null) continue;
            var t = Tweens.Of(e.Kind, node, e.To, e.Duration);
            if (t is null || t.IsKilled) continue;
            t.Pause();
            t.Ease = e.Ease;
            t.Delay = e.Delay;
            t.Loops = e.Loops;
            t.LoopMode = e.LoopMode;
            t.Relative = e.Relative;
            t.Snap = e.Snap;
            t.IgnoreTimeScale = e.IgnoreTimeScale;
            t.AutoKill = false;
            m_tweens.Add(t);
        }
        return m_tweens;
    }
}
