namespace KilnEngine;

/// <summary>The sound device chosen at start-up (silent when there is none).</summary>
public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new NullAudio();
}
