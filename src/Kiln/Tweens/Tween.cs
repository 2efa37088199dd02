using System.Globalization;

namespace KilnEngine;

/// <summary>
/// One running change of a value over time, made by <see cref="Tweens"/>. It waits <see cref="Delay"/>, then
/// reads its start value and eases towards its end value over <see cref="Duration"/> seconds, as many rounds as
/// <see cref="Loops"/> says (-1: for ever). At the end it writes the end value exactly, runs
/// <see cref="Completed"/> once and, with <see cref="AutoKill"/>, is killed. A tween whose
/// <see cref="Target"/> is destroyed is killed without completing. Settings take effect when the tween starts;
/// changing them later applies to the next restart. Main thread only; advanced by the frame loop after the
/// behaviours' frame update.
/// </summary>
public sealed class Tween
{
    readonly TweenChannel m_channel;
    readonly Vector4 m_value;
    Vector4 m_from, m_change;
    float m_delay, m_delayLeft, m_position;
    float m_total, m_inverseDuration;
    int m_loops = 1;
    bool m_started;

    internal Tween(TweenChannel channel, KilnObject? target, Vector4 value, float duration)
    {
        m_channel = channel;
        Target = target;
        m_value = value;
        Duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        m_total = Duration;
        m_inverseDuration = Duration > 0f ? 1f / Duration : 0f;
    }

    /// <summary>The object the tween stops with; it is also what the tween is shown as.</summary>
    public KilnObject? Target { get; }

    public float Duration { get; }

    /// <summary>Seconds before the first round starts; applies again on every restart.</summary>
    public float Delay
    {
        get => m_delay;
        set
        {
            m_delay = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (!m_started) m_delayLeft = m_delay;
        }
    }

    public Ease Ease { get; set; } = Tweens.DefaultEase;

    /// <summary>Rounds to run: 1 by default, -1 for ever (it then never completes).</summary>
    public int Loops
    {
        get => m_loops;
        set { m_loops = value; m_total = value < 0 ? float.PositiveInfinity : Duration * Math.Max(1, value); }
    }

    public TweenLoopMode LoopMode { get; set; }

    /// <summary>The end value is the start value plus the given value.</summary>
    public bool Relative { get; set; }

    /// <summary>Every written component is rounded to a whole number.</summary>
    public bool Snap { get; set; }

    /// <summary>Killed once complete (the default); otherwise it stays to be played, rewound or restarted again.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>Advances in unscaled time, so a time scale of 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Runs once each time the tween reaches its end (a throwing callback is logged).</summary>
    public Action? Completed { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    internal bool Registered { get; set; }

    /// <summary>Seconds into the rounds, without the delay.</summary>
    public float Position => m_position;

    /// <summary>Duration of all rounds; infinite for endless loops.</summary>
    public float TotalDuration => m_total;

    public Tween Play()
    {
        if (IsKilled) return this;
        if (IsComplete) Restart();
        IsPlaying = true;
        return this;
    }

    public Tween Pause()
    {
        IsPlaying = false;
        return this;
    }

    /// <summary>Back to the start value and paused; the delay applies again.</summary>
    public Tween Rewind()
    {
        GoTo(0f, play: false);
        m_delayLeft = Delay;
        return this;
    }

    /// <summary>From the start again (after the delay), playing.</summary>
    public Tween Restart()
    {
        Rewind();
        if (!IsKilled) IsPlaying = true;
        return this;
    }

    /// <summary>Poses the value at <paramref name="seconds"/> into the rounds (clamped), skipping any delay left.</summary>
    public Tween GoTo(float seconds, bool play = false)
    {
        if (IsKilled) return this;
        m_delayLeft = 0f;
        if (!m_started) Begin();
        IsComplete = false;
        m_position = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, TotalDuration);
        if (!TargetAlive) { Kill(); return this; }
        Apply();
        IsPlaying = play;
        if (m_position >= TotalDuration && Loops >= 0 && play) Finish();
        return this;
    }

    /// <summary>Jumps to the end, writes the end value and completes.</summary>
    public void Complete()
    {
        if (IsKilled || Loops < 0) return;
        GoTo(TotalDuration);
        if (!IsKilled) Finish();
    }

    /// <summary>Stops for good; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete) Complete();
        IsKilled = true;
        IsPlaying = false;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetLoops(int loops, TweenLoopMode mode = TweenLoopMode.Restart) { Loops = loops; LoopMode = mode; return this; }
    public Tween SetRelative(bool relative = true) { Relative = relative; return this; }
    public Tween SetSnap(bool snap = true) { Snap = snap; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween OnComplete(Action? completed) { Completed = completed; return this; }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsPlaying)
        {
            if (!IsKilled && !TargetAlive) Kill(); // paused tweens die with their target too
            return;
        }
        if (Target is { IsDestroyed: true }) { Kill(); return; }
        float dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (m_delayLeft > 0f)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 0f) return;
            dt = -m_delayLeft;
            m_delayLeft = 0f;
        }
        if (!m_started) Begin();
        m_position += dt;
        if (m_position >= m_total)
        {
            m_position = m_total;
            Apply();
            Finish();
            return;
        }
        Apply();
    }

    bool TargetAlive => Target is null || KilnObject.IsAlive(Target);

    void Begin()
    {
        m_started = true;
        m_from = m_channel.Read();
        m_change = Relative ? m_value : m_value - m_from;
    }

    void Finish()
    {
        IsPlaying = false;
        IsComplete = true;
        var done = Completed;
        if (done is not null)
        {
            try { done(); }
            catch (Exception e) { Log.Exception(e, Target); }
        }
        if (AutoKill && IsComplete && !IsPlaying) Kill();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Apply()
    {
        float t = 1f;
        if (m_inverseDuration > 0f)
        {
            float rounds = m_position * m_inverseDuration;
            int round = (int)rounds;
            t = rounds - round;
            if (m_position >= m_total) { round = Math.Max(1, m_loops) - 1; t = 1f; }
            if (LoopMode == TweenLoopMode.Mirror && (round & 1) == 1) t = 1f - t;
        }
        else if (LoopMode == TweenLoopMode.Mirror && (Math.Max(1, m_loops) & 1) == 0) t = 0f;
        m_channel.Set(m_from, m_change, Easing.Evaluate(Ease, t), Snap);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Tween of {0} on {1} ({2} s, {3})",
        m_channel.Describe, Target?.ToString() ?? "nothing", Duration, Ease);
}
