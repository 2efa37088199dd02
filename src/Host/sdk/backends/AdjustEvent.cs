namespace Game.SDK.Backends;

/// <summary>One attribution event: its token, optional revenue and parameters.</summary>
public sealed class AdjustEvent
{
    public AdjustEvent(string token) => Token = token;

    /// <summary>An event whose token comes from the deployment settings: it is never written in the clear.</summary>
    public AdjustEvent(SdkSecret token) : this(token.Value) => TokenIsSecret = true;

    public string Token { get; }
    public bool TokenIsSecret { get; }
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? CallbackId { get; set; }
    public List<KeyValuePair<string, string>> CallbackParameters { get; } = [];
    public List<KeyValuePair<string, string>> PartnerParameters { get; } = [];

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
