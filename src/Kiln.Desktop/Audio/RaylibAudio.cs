using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RSound = Raylib_cs.Sound;

namespace KilnEngine.Desktop;

/// <summary>
/// The sound card through raylib: each clip is decoded once, each voice is an alias of it. Made only when a
/// device opened; otherwise the app runs with <see cref="NullAudio"/>.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Decoded { public RSound Sound; public bool Valid; }

    readonly Dictionary<int, RSound> m_voices = new();
    readonly HashSet<int> m_reported = new();
    int m_nextVoice;

    RaylibAudio() { }

    /// <summary>Opens the default device; null, with one line saying why, when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        if (WhyNoOutput() is { } why)
        {
            // asking the sound library anyway would print dozens of its own lines for the same answer
            Log.Info("Sound is off: {0}.", why);
            return null;
        }
        var level = TraceLogLevel.Warning;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error); // the library's own warning repeats what the line below says
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                Log.Info("Sound is on: the default audio device opened.");
                return new RaylibAudio();
            }
            Log.Info("Sound is off: the default audio device did not open.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Sound is off: {0}", e.Message);
        }
        finally { RL.SetTraceLogLevel(level); }
        return null;
    }

    /// <summary>Why no sound can play here (no sound card and no sound server), or null when one may.</summary>
    static string? WhyNoOutput()
    {
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        bool server = Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }
            || File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
        bool alsaConfigured = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 }
            || File.Exists("/etc/asound.conf")
            || File.Exists(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".asoundrc"));
        if (server || alsaConfigured || HasSoundCard()) return null;
        return "this machine has no sound card and no sound server (PulseAudio or PipeWire)";
    }

    static bool HasSoundCard()
    {
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    public bool HasDevice => true;

    /// <summary>Length, frequency and channels of an encoded clip, decoded by raylib (works without a device).</summary>
    // raylib's frame count (samples per channel) is exposed as SampleCount.
    public static (float, int, int)? Probe(byte[] bytes, string fileType)
    {
        var wave = RL.LoadWaveFromMemory(fileType, bytes);
        if (wave.SampleCount == 0 || wave.SampleRate == 0) { if (wave.Channels != 0) RL.UnloadWave(wave); return null; }
        var info = ((float)wave.SampleCount / wave.SampleRate, (int)wave.SampleRate, (int)wave.Channels);
        RL.UnloadWave(wave);
        return info;
    }

    public int Start(AudioClip clip, float volume, float pan, float pitch)
    {
        var decoded = Decode(clip);
        if (!decoded.Valid) return 0;
        var alias = RL.LoadSoundAlias(decoded.Sound);
        Apply(alias, volume, pan, pitch);
        RL.PlaySound(alias);
        m_voices[++m_nextVoice] = alias;
        return m_nextVoice;
    }

    Decoded Decode(AudioClip clip)
    {
        if (clip.BackendHandle is Decoded d) return d;
        var wave = RL.LoadWaveFromMemory(clip.FileType, clip.Encoded);
        d = new Decoded();
        if (wave.SampleCount > 0)
        {
            d.Sound = RL.LoadSoundFromWave(wave);
            d.Valid = RL.IsSoundValid(d.Sound);
            RL.UnloadWave(wave);
        }
        if (!d.Valid && m_reported.Add(clip.InstanceId))
            Log.Warning("Failed to decode audio clip '{0}': not a playable {1} file; it stays silent.", clip.Name, clip.FileType);
        clip.BackendHandle = d;
        return d;
    }

    static void Apply(RSound s, float volume, float pan, float pitch)
    {
        RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPan(s, Math.Clamp(0.5f - 0.5f * pan, 0f, 1f)); // raylib: 1 is full left
        RL.SetSoundPitch(s, Math.Max(0.01f, pitch));
    }

    public void Update(int voice, float volume, float pan, float pitch)
    {
        if (m_voices.TryGetValue(voice, out var s)) Apply(s, volume, pan, pitch);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!m_voices.TryGetValue(voice, out var s)) return;
        if (paused) RL.PauseSound(s); else RL.ResumeSound(s);
    }

    public void Stop(int voice)
    {
        if (!m_voices.Remove(voice, out var s)) return;
        RL.StopSound(s);
        RL.UnloadSoundAlias(s);
    }

    public void Dispose()
    {
        foreach (var s in m_voices.Values) { RL.StopSound(s); RL.UnloadSoundAlias(s); }
        m_voices.Clear();
        RL.CloseAudioDevice();
    }
}
