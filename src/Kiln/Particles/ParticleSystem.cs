namespace KilnEngine;

/// <summary>
/// Emits camera-facing particles from the node: <see cref="EmissionRate"/> per second and <see cref="Bursts"/> during
/// each <see cref="Duration"/>-second cycle (repeated when <see cref="Loop"/>), after <see cref="StartDelay"/>.
/// Particles leave in a cone of <see cref="ConeAngle"/> degrees around the node's up axis, live
/// <see cref="StartLifetime"/> seconds, fall with <see cref="GravityModifier"/> x 9.81 and fade out.
/// Play, Stop and Clear act on the child systems too unless told otherwise. Once stopped (a cycle ended without
/// looping, or <see cref="Stop"/>) and empty, the system applies <see cref="StopAction"/>.
/// Time is the scaled frame time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public const float Gravity = 9.81f;

    Particle[] m_particles = new Particle[64];
    int m_count;
    bool m_playing, m_emitting, m_paused, m_playedOnAwake;
    float m_delayLeft, m_cycleTime;
    int m_rateEmitted; // by the rate in this cycle: the count follows from the cycle time, so no rounding drift
    [NonCloned] bool[]? m_burstFired;
    [NonCloned] Random? m_random;
    Vector3 m_boundsMin, m_boundsMax;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public float StartDelay { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.white;
    public float GravityModifier { get; set; }
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Off: the system runs its cycles but emits nothing by rate or burst (<see cref="Emit"/> still works).</summary>
    public bool EmissionEnabled { get; set; } = true;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public int MaxParticles { get; set; } = 1000;
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere on a disc of this radius around the node.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Size at the end of life, as a factor of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public bool FadeOut { get; set; } = true;
    /// <summary>When true, particles stay where they were emitted as the node moves.</summary>
    public bool SimulateInWorldSpace { get; set; }
    public ParticleStopAction StopAction { get; set; }
    /// <summary>0 picks a new seed on each play.</summary>
    public int RandomSeed { get; set; }

    /// <summary>Raised when the system stops with <see cref="ParticleStopAction.Callback"/>.</summary>
    public event Action<ParticleSystem>? Stopped;

    public int ParticleCount => m_count;

    /// <summary>Playing: emitting, waiting for its start delay, or still showing particles after a stop.</summary>
    public bool IsPlaying => m_playing && !m_paused;

    public bool IsEmitting => m_playing && m_emitting && !m_paused;

    public bool IsPaused => m_paused;

    public bool IsStopped => !m_playing;

    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float Time => m_cycleTime;

    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, m_count);

    public override float LocalBoundingRadius => 0.5f;

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.PlaySelf();
    }

    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Systems(withChildren)) ps.StopSelf(clear);
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.m_count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) if (ps.m_playing) ps.m_paused = true;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        m_random ??= new Random(RandomSeed != 0 ? RandomSeed : Random.Shared.Next());
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> at once (tests, pre-warming).</summary>
    public void Simulate(float seconds, bool withChildren = true, float step = 1f / 60f)
    {
        foreach (var ps in Systems(withChildren))
            for (float left = seconds; left > 1e-6f; left -= step) ps.Advance(MathF.Min(step, left));
    }

    /// <summary>This system and, when asked, those on descendant nodes (inactive ones included).</summary>
    IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? Node.GetComponentsInChildren<ParticleSystem>(true) : [this];

    void PlaySelf()
    {
        if (m_paused) { m_paused = false; return; }
        if (m_playing && m_emitting) return;
        m_playing = m_emitting = true;
        m_delayLeft = MathF.Max(0f, StartDelay);
        m_cycleTime = 0f;
        m_rateEmitted = 0;
        m_burstFired = new bool[Bursts.Count];
        m_random = new Random(RandomSeed != 0 ? RandomSeed : Random.Shared.Next());
    }

    void StopSelf(bool clear)
    {
        m_emitting = false;
        m_paused = false;
        if (clear) m_count = 0;
        if (m_playing && m_count == 0) Finish();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (PlayOnAwake && !m_playedOnAwake) { m_playedOnAwake = true; PlaySelf(); }
    }

    protected override void OnFrame() => Advance(FrameClock.DeltaTime);

    void Advance(float dt)
    {
        if (m_paused || dt <= 0f || (!m_playing && m_count == 0)) return;
        AgeParticles(dt);
        if (m_playing && m_emitting) EmitFor(dt);
        if (m_playing && !m_emitting && m_count == 0) Finish();
    }

    void AgeParticles(float dt)
    {
        var fall = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        if (!SimulateInWorldSpace) fall = Transform.InverseTransformDirection(fall);
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        for (int i = 0; i < m_count;)
        {
            ref var p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { m_particles[i] = m_particles[--m_count]; continue; }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            i++;
        }
        m_boundsMin = min; m_boundsMax = max;
    }

    void EmitFor(float dt)
    {
        if (m_delayLeft > 0f)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 0f) return;
            dt = -m_delayLeft;
            m_delayLeft = 0f;
            FireBursts(); // bursts at time 0 go off as the delay ends
        }
        float duration = MathF.Max(Duration, 0.01f);
        while (dt > 0f)
        {
            float d = MathF.Min(dt, duration - m_cycleTime);
            m_cycleTime += d;
            dt -= d;
            if (m_cycleTime >= duration - 1e-5f) m_cycleTime = duration;
            int due = (int)(MathF.Max(0f, EmissionRate) * m_cycleTime + 1e-3f);
            for (; m_rateEmitted < due; m_rateEmitted++) if (EmissionEnabled) Spawn();
            FireBursts();
            if (m_cycleTime < duration) break;
            if (!Loop) { m_emitting = false; return; }
            m_cycleTime = 0f;
            m_rateEmitted = 0;
            if (m_burstFired is not null) Array.Clear(m_burstFired);
            FireBursts();
        }
    }

    void FireBursts()
    {
        if (m_burstFired is null || m_burstFired.Length != Bursts.Count) m_burstFired = new bool[Bursts.Count];
        for (int b = 0; b < Bursts.Count; b++)
        {
            if (m_burstFired[b] || Bursts[b].Time > m_cycleTime + 1e-6f) continue;
            m_burstFired[b] = true;
            for (int i = 0; i < Bursts[b].Count && EmissionEnabled; i++) Spawn();
        }
    }

    void Spawn()
    {
        if (m_count >= MaxParticles) return;
        if (m_count == m_particles.Length) Array.Resize(ref m_particles, Math.Min(MaxParticles, m_particles.Length * 2));
        var rnd = m_random ??= new Random(RandomSeed != 0 ? RandomSeed : Random.Shared.Next());
        float angle = ConeAngle * MathF.PI / 180f * MathF.Sqrt((float)rnd.NextDouble());
        float around = (float)rnd.NextDouble() * 2f * MathF.PI;
        var dir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
        float r = ShapeRadius * MathF.Sqrt((float)rnd.NextDouble()), a = (float)rnd.NextDouble() * 2f * MathF.PI;
        var pos = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
        var vel = dir * StartSpeed;
        if (SimulateInWorldSpace) { pos = Transform.TransformPoint(pos); vel = Transform.TransformDirection(vel); }
        m_particles[m_count++] = new Particle { Position = pos, Velocity = vel, Lifetime = MathF.Max(StartLifetime, 1e-4f), Size = StartSize, Color = StartColor };
        m_boundsMin = m_count == 1 ? pos : Vector3.Min(m_boundsMin, pos);
        m_boundsMax = m_count == 1 ? pos : Vector3.Max(m_boundsMax, pos);
    }

    /// <summary>The particle's drawn size and colour at its age.</summary>
    public void Appearance(in Particle p, out float size, out Color color)
    {
        float t = p.NormalizedAge;
        size = p.Size * (1f + (EndSizeFactor - 1f) * t);
        color = FadeOut ? p.Color.WithAlpha(p.Color.a * (1f - t)) : p.Color;
    }

    public override void GetWorldBounds(out Vector3 center, out float radius)
    {
        if (m_count == 0) { center = Transform.Position; radius = 0.5f; return; }
        var c = (m_boundsMin + m_boundsMax) * 0.5f;
        radius = (m_boundsMax - m_boundsMin).magnitude * 0.5f + StartSize * MathF.Max(1f, EndSizeFactor);
        center = SimulateInWorldSpace ? c : Transform.TransformPoint(c);
        if (!SimulateInWorldSpace) { var s = Transform.LossyScale; radius *= MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z))); }
    }

    void Finish()
    {
        m_playing = m_emitting = false;
        switch (StopAction)
        {
            case ParticleStopAction.Disable: Node.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(Node); break;
            case ParticleStopAction.Callback:
                try { Stopped?.Invoke(this); } catch (Exception e) { Log.Exception(e, this); }
                break;
        }
    }
}
