/*
 * Forwards events and the push token to AdjustBackend once Start has set isInitialized. trackEvent
 * builds and sends an event in one call. The other way is staged: NewtrackEvent puts an event in
 * m_curEvent, the parameter and callback-id methods fill it, and SendTrackEvent sends and clears
 * it. An attribution change only raises a flag, which stays up until a caller resets it through
 * IsAttributionChange.
 */
using Game.SDK.Backends;
using KilnEngine;

namespace Game.SDK;

/// <summary>The attribution adapter. Until <see cref="Start"/> has run its operations do nothing.</summary>
public static class AdjustHelp
{
    const string LOG_TAG = "[AdjustLog]: ";

    public static bool isInitialized;
    public static bool m_isAttChanged;
    public static AdjustEvent? m_curEvent;

    /// <summary>Starts the SDK once and sends the build's first event.</summary>
    public static void Start()
    {
        if (isInitialized) return;
        GameScheduler.GlobalGameObject.AddComponent<AdjustAgent>();
        var settings = DeploymentSettings.Current;
        var gateway = GameDefine.VersionInfo.CurGateway;
        // Only these two gateway names, matched case-sensitively, select the production
        // environment and suppressed logging. Any other value, such as "dev", runs in the sandbox
        // with debug logs.
        bool production = gateway is "android" or "ios";
        var config = new AdjustConfig(new SdkSecret(settings.Text("Adjust:AppToken")),
            production ? AdjustConfig.ENVIRONMENT_PRODUCTION : AdjustConfig.ENVIRONMENT_SANDBOX);
        config.SetAttributionChangedDelegate(AttributionChangedCallback, GameScheduler.GLOBAL_OBJECT_NAME);
        config.NeedsCost = true;
        config.LogLevel = production ? "suppress" : "debug";
        AdjustBackend.Start(config);
        AdjustBackend.TrackEvent(new AdjustEvent(settings.Text("Adjust:FirstEventToken")));
        // Set last: if an earlier step throws, the flag stays false and the tracking methods keep
        // doing nothing.
        isInitialized = true;
        Log.Info(LOG_TAG + "started");
    }

    /// <summary>
    /// A value of zero or below sends the event without revenue.
    /// </summary>
    public static void trackEvent(string eventKey, float eventValue = 0)
    {
        if (!isInitialized) return;
        var e = new AdjustEvent(eventKey);
        // Through decimal so that 4.99f is sent as 4.99, not as the float's binary neighbour.
        if (eventValue > 0) e.SetRevenue((double)(decimal)eventValue, "USD");
        AdjustBackend.TrackEvent(e);
    }

    public static void NewtrackEvent(string eventName)
    {
        // Replaces any event still staged, which is then dropped unsent with its parameters.
        if (isInitialized) m_curEvent = new AdjustEvent(eventName);
    }

    public static void AddCallbackParameter(string key, string value)
    {
        // With no event staged the parameter is dropped silently, so NewtrackEvent has to come
        // first.
        if (isInitialized) m_curEvent?.CallbackParameters.Add(new(key, value));
    }

    public static void AddPartnerParameter(string key, string value)
    {
        if (isInitialized) m_curEvent?.PartnerParameters.Add(new(key, value));
    }

    public static void SetCallbackId(string callbackID)
    {
        if (isInitialized && m_curEvent is not null) m_curEvent.CallbackId = callbackID;
    }

    public static void SendTrackEvent()
    {
        if (!isInitialized || m_curEvent is null) return;
        AdjustBackend.TrackEvent(m_curEvent);
        m_curEvent = null;
    }

    public static void SetAdjustToken(string token)
    {
        if (isInitialized) AdjustBackend.SetPushToken(token);
    }

    public static string GetAdjustAdid() => isInitialized ? AdjustBackend.GetAdid() ?? "" : "";

    public static bool IsAttributionChange
    {
        get => m_isAttChanged;
        set => m_isAttChanged = value;
    }

    public static AdjustAttribution? GetAttribution() => AdjustBackend.GetAttribution();

    public static void AttributionChangedCallback(AdjustAttribution attribution)
    {
        Log.Info("Attribution changed!");
        m_isAttChanged = true;
    }
}
