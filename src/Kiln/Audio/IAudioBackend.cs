namespace KilnEngine;

/// <summary>
/// The sound device. The engine's audio model keeps time and decides what plays; the backend only makes
/// voices audible. Voice ids are positive; 0 means "not playing on the device" (no device, undecodable clip).
/// </summary>
public interface IAudioBackend
{
    bool HasDevice { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning; pan -1 is left, +1 right.</summary>
    int Start(AudioClip clip, float volume, float pan, float pitch);

    void Update(int voice, float volume, float pan, float pitch);

    void SetPaused(int voice, bool paused);

    void Stop(int voice);
}
