namespace KilnEngine;

/// <summary>No sound device: everything is silent, the audio model still keeps time.</summary>
public sealed class NullAudio : IAudioBackend
{
    public bool HasDevice => false;
    public int Start(AudioClip clip, float volume, float pan, float pitch) => 0;
    public void Update(int voice, float volume, float pan, float pitch) { }
    public void SetPaused(int voice, bool paused) { }
    public void Stop(int voice) { }
}
