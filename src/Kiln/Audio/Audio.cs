namespace KilnEngine;

/// <summary>
/// The sound device chosen at start-up (silent when there is none), and the record of what the audio model
/// started: the same with or without a device, so tests and diagnostics can tell what the player would hear.
/// </summary>
public static class Audio
{
    const int RecentCapacity = 256;
    static readonly Queue<PlayedSound> s_recent = new();

    static Audio() => Engine.WorldReset += s_recent.Clear;

    public static IAudioBackend Backend { get; set; } = new NullAudio();

    /// <summary>Raised on the main thread each time a source starts a clip from its beginning (a loop's wrap is not a new start).</summary>
    public static event Action<PlayedSound>? Played;

    /// <summary>The latest starts, oldest first (at most 256).</summary>
    public static IReadOnlyCollection<PlayedSound> Recent => s_recent;

    internal static void Record(AudioClip clip, string source, float volume, bool loop)
    {
        var played = new PlayedSound(clip.Name, source, volume, loop, FrameClock.UnscaledTime);
        if (s_recent.Count == RecentCapacity) s_recent.Dequeue();
        s_recent.Enqueue(played);
        Played?.Invoke(played);
    }
}
