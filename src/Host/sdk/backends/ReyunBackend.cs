namespace Game.SDK.Backends;

/// <summary>The tracking SDK of one channel on the desktop: it only records its start.</summary>
public static class ReyunBackend
{
    public const string NAME = "Reyun";

    public static bool Initialized { get; private set; }

    public static void Init(SdkSecret appKey, string channelId) =>
        Initialized = SdkRecorder.Record(NAME, "init", ("appKey", appKey), ("channelId", channelId)) is null;

    public static void Reset() => Initialized = false;
}
