namespace KilnEngine;

/// <summary>
/// Plays a clip from the node. The source keeps time itself (real time x pitch), so <see cref="IsPlaying"/>
/// and <see cref="Time"/> behave the same with or without a sound device. A looping source wraps at the
/// clip's end; a non-looping one stops there. With <see cref="SpatialBlend"/> 1 the sound fades with
/// distance from the listener (full up to <see cref="MinDistance"/>, silent beyond <see cref="MaxDistance"/>)
/// and pans to its side.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? m_clip;
    [NonCloned] int m_voice;
    bool m_playing, m_paused, m_warnedNoClip, m_removeWhenDone;
    float m_time;
    [NonCloned] List<(AudioClip Clip, float Time, float Scale, int Voice)>? m_oneShots;

    public AudioClip? Clip
    {
        get => m_clip;
        set { if (!ReferenceEquals(m_clip, value)) { Stop(); m_clip = value; } }
    }

    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    /// <summary>0 plays flat (2D), 1 fully positional (3D).</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    public bool IsPlaying => m_playing && !m_paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => m_time;
        set
        {
            m_time = m_clip is { Length: > 0 } c ? Math.Clamp(value, 0f, c.Length) : 0f;
            if (m_playing) Restart();
        }
    }

    public void Play()
    {
        if (!IsAlive(m_clip))
        {
            if (!m_warnedNoClip) Log.Warning("Failed to play audio on '{0}': there is no clip.", Name);
            m_warnedNoClip = true;
            return;
        }
        StopVoice();
        m_time = 0f;
        m_playing = true;
        m_paused = false;
        Restart();
        Audio.Record(m_clip!, Name, Mute ? 0f : Volume, Loop);
    }

    public void Stop()
    {
        m_playing = m_paused = false;
        m_time = 0f;
        StopVoice();
    }

    public void Pause()
    {
        if (!m_playing || m_paused) return;
        m_paused = true;
        if (m_voice != 0) Audio.Backend.SetPaused(m_voice, true);
    }

    public void UnPause()
    {
        if (!m_paused) return;
        m_paused = false;
        if (m_voice != 0) Audio.Backend.SetPaused(m_voice, false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsAlive(clip)) { Log.Warning("Failed to play a one-shot sound on '{0}': there is no clip.", Name); return; }
        var (volume, pan) = Mix(volumeScale);
        (m_oneShots ??= new()).Add((clip!, 0f, volumeScale, Audio.Backend.Start(clip!, volume, pan, Pitch)));
        Audio.Record(clip!, Name, Mute ? 0f : Volume * volumeScale, false);
    }

    /// <summary>Plays a clip once at a point, from a temporary node removed when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (!IsAlive(clip)) { Log.Warning("Failed to play a sound at {0}: there is no clip.", position); return null; }
        var node = new Node("One shot audio");
        node.Transform.Position = position;
        var source = node.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.m_removeWhenDone = true; // when the source's own clock says the clip ended, paused game time or not
        source.Play();
        return source;
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && IsAlive(m_clip) && !m_playing) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnFrame()
    {
        float dt = FrameClock.UnscaledDeltaTime * Math.Max(0f, Pitch);
        if (m_playing && !m_paused) AdvanceMain(dt);
        if (m_oneShots is { Count: > 0 }) AdvanceOneShots(dt);
    }

    void AdvanceMain(float dt)
    {
        float length = m_clip?.Length ?? 0f;
        m_time += dt;
        if (m_time >= length)
        {
            if (Loop && length > 0f)
            {
                m_time %= length;
                Restart();
                return;
            }
            Stop();
            if (m_removeWhenDone) Destroy(Node);
            return;
        }
        if (m_voice != 0) { var (v, p) = Mix(1f); Audio.Backend.Update(m_voice, v, p, Pitch); }
    }

    void AdvanceOneShots(float dt)
    {
        for (int i = m_oneShots!.Count - 1; i >= 0; i--)
        {
            var s = m_oneShots[i];
            s.Time += dt;
            if (s.Time >= s.Clip.Length) { if (s.Voice != 0) Audio.Backend.Stop(s.Voice); m_oneShots.RemoveAt(i); }
            else m_oneShots[i] = s;
        }
    }

    void Restart()
    {
        StopVoice();
        if (!IsAlive(m_clip) || m_paused) return;
        var (volume, pan) = Mix(1f);
        m_voice = Audio.Backend.Start(m_clip!, volume, pan, Pitch);
    }

    void StopVoice()
    {
        if (m_voice != 0) Audio.Backend.Stop(m_voice);
        m_voice = 0;
    }

    /// <summary>Gain and pan heard at the listener.</summary>
    (float Volume, float Pan) Mix(float scale)
    {
        float gain = Mute ? 0f : Math.Clamp(Volume * scale, 0f, 1f) * AudioListener.Volume;
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend <= 0f || AudioListener.Current is not { } listener) return (gain, 0f);
        var offset = Transform.Position - listener.Transform.Position;
        float d = offset.magnitude;
        float falloff = d <= MinDistance ? 1f : d >= MaxDistance ? 0f : MinDistance / d;
        float pan = d > 1e-4f ? Vector3.Dot(offset / d, listener.Transform.Right) : 0f;
        return (gain * (1f - blend + blend * falloff), pan * blend);
    }

    protected override void OnDestroyed()
    {
        StopVoice();
        if (m_oneShots is null) return;
        foreach (var s in m_oneShots) if (s.Voice != 0) Audio.Backend.Stop(s.Voice);
        m_oneShots.Clear();
    }
}
