namespace Game.SDK.Backends;

/// <summary>The analytics SDK on the desktop: its tracking switch and the source of dynamic super-properties.</summary>
public static class ThinkingDataBackend
{
    public const string NAME = "ThinkingData";

    static bool s_trackingEnabled = true;

    /// <summary>The SDK's static switch; while false it sends nothing.</summary>
    public static bool tracking_enabled
    {
        get => s_trackingEnabled;
        set
        {
            SdkRecorder.Record(NAME, "set_tracking_enabled", ("value", value));
            s_trackingEnabled = value;
        }
    }

    public static IDynamicSuperProperties? DynamicSuperProperties { get; private set; }

    public static void SetDynamicSuperProperties(IDynamicSuperProperties source)
    {
        SdkRecorder.Record(NAME, "setDynamicSuperProperties");
        DynamicSuperProperties = source;
    }

    /// <summary>Records one analytics event under an app identifier; nothing is sent while tracking is off.</summary>
    public static void Track(string appId, string eventName)
    {
        if (!s_trackingEnabled) return;
        SdkRecorder.Record(NAME, "track", ("appId", new SdkSecret(appId)), ("event", eventName));
    }

    public static void Reset()
    {
        s_trackingEnabled = true;
        DynamicSuperProperties = null;
    }
}
