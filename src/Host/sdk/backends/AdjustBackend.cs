using Game.Plat;
using KilnEngine;

namespace Game.SDK.Backends;

/// <summary>
/// The attribution SDK on the desktop: records what it is asked and answers as the real one does on its ordinary
/// path (a device id once started, a first attribution reported shortly after start).
/// </summary>
public static class AdjustBackend
{
    public const string NAME = "Adjust";

    static AdjustConfig? s_config;
    static AdjustAttribution? s_attribution;
    static string? s_adid;

    public static bool Started => s_config is not null;

    public static void Start(AdjustConfig config)
    {
        var fault = SdkRecorder.Record(NAME, "start", ("appToken", config.AppToken), ("environment", config.Environment),
            ("logLevel", config.LogLevel), ("needsCost", config.NeedsCost), ("attributionTarget", config.AttributionTarget));
        if (fault is not null) return;
        s_config = config;
        s_adid = DerivedIds.Derive("adjust-adid");
        var attribution = new AdjustAttribution("desktop", "Organic", "Organic", "", "", "", s_adid);
        MainThread.Post(() =>
        {
            if (!ReferenceEquals(s_config, config)) return;
            s_attribution = attribution;
            config.AttributionChanged?.Invoke(attribution);
        });
    }

    public static void TrackEvent(AdjustEvent e)
    {
        if (!Started) return;
        SdkRecorder.Record(NAME, "trackEvent", ("token", e.Token), ("revenue", e.Revenue), ("currency", e.Currency), ("callbackId", e.CallbackId),
            ("callbackParameters", e.CallbackParameters.Select(p => p.Key + "=" + p.Value).ToArray()),
            ("partnerParameters", e.PartnerParameters.Select(p => p.Key + "=" + p.Value).ToArray()));
    }

    public static void SetPushToken(string token)
    {
        if (Started) SdkRecorder.Record(NAME, "setPushToken", ("token", new SdkSecret(token ?? "")));
    }

    /// <summary>The SDK's device id; null before it started.</summary>
    public static string? GetAdid() => s_adid;

    public static AdjustAttribution? GetAttribution() => s_attribution;

    public static void Reset()
    {
        s_config = null;
        s_attribution = null;
        s_adid = null;
    }
}
