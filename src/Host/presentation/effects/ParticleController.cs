using KilnEngine;

/// <summary>
/// Plays the particle effect of its object once or with an end callback, reports the first particle spawned,
/// and computes the effect's total length.
/// </summary>
public class ParticleController : Behaviour
{
    /// <summary>Runs every time the particle system stops (after <see cref="AddEndCallback"/> set the stop action).</summary>
    public event Action? callback;

    /// <summary>Runs once, when the particle count first rises; then it is cleared.</summary>
    public event Action? onSpawn;

    public int _numberOfParticles;

    ParticleSystem? m_hooked;

    ParticleSystem? System => GetComponent<ParticleSystem>();

    public void DisableParticle() => Node.SetActive(false);

    /// <summary>Activates the object and plays its particle system together with the child systems.</summary>
    public void StartPlayingParticle()
    {
        Node.SetActive(true);
        Hook();
        System?.Play(withChildren: true);
    }

    public void PlayOnce()
    {
        AddEndCallback(DisableParticle);
        StartPlayingParticle();
    }

    public void PlayWithAction(Action? cb)
    {
        AddEndCallback(cb);
        StartPlayingParticle();
    }

    /// <summary>Stops the system looping, makes it report its stop, and makes <paramref name="cb"/> the only end handler.</summary>
    public void AddEndCallback(Action? cb)
    {
        if (System is { } ps)
        {
            ps.StopAction = ParticleStopAction.Callback;
            ps.Loop = false;
        }
        Hook();
        callback = cb;
    }

    public void AddStartCallback(Action? cb) => onSpawn = cb;

    /// <summary>
    /// The longest of the active emitting systems of the subtree: start delay plus lifetime, plus the longer of
    /// duration and lifetime when it emits by rate; -1 when one of them loops, 0 when none counts.
    /// </summary>
    public float GetLength()
    {
        float length = 0f;
        foreach (var ps in Node.GetComponentsInChildren<ParticleSystem>())
        {
            if (!ps.EmissionEnabled) continue;
            if (ps.Loop) return -1f;
            float own = ps.EmissionRate <= 0f ? ps.StartDelay + ps.StartLifetime : ps.StartDelay + MathF.Max(ps.Duration, ps.StartLifetime);
            length = MathF.Max(length, own);
        }
        return length;
    }

    protected override void OnCreated() => Hook();

    protected override void OnFrame()
    {
        int count = System?.ParticleCount ?? 0;
        if (count > _numberOfParticles && onSpawn is { } spawned)
        {
            onSpawn = null;
            Run(spawned);
        }
        _numberOfParticles = count;
    }

    protected override void OnDestroyed()
    {
        if (m_hooked is not null) m_hooked.Stopped -= OnStopped;
        m_hooked = null;
    }

    void Hook()
    {
        var ps = System;
        if (ReferenceEquals(ps, m_hooked)) return;
        if (m_hooked is not null) m_hooked.Stopped -= OnStopped;
        m_hooked = ps;
        if (ps is not null) ps.Stopped += OnStopped;
    }

    void OnStopped(ParticleSystem _)
    {
        if (callback is { } end) Run(end);
    }

    static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
