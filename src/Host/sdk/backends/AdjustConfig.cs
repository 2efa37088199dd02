namespace Game.SDK.Backends;

/// <summary>Start-up settings of the attribution SDK.</summary>
public sealed class AdjustConfig(SdkSecret appToken, string environment)
{
    public const string ENVIRONMENT_PRODUCTION = "production";
    public const string ENVIRONMENT_SANDBOX = "sandbox";

    public SdkSecret AppToken { get; } = appToken;
    public string Environment { get; } = environment;
    public string LogLevel { get; set; } = "info";
    public bool NeedsCost { get; set; }

    /// <summary>Called with the new attribution; <see cref="AttributionTarget"/> names the scene object it is addressed to.</summary>
    public Action<AdjustAttribution>? AttributionChanged { get; private set; }
    public string AttributionTarget { get; private set; } = "";

    public void SetAttributionChangedDelegate(Action<AdjustAttribution> handler, string sceneObjectName)
    {
        AttributionChanged = handler;
        AttributionTarget = sceneObjectName;
    }
}
