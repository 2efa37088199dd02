/*
 * Carries one event to AdjustBackend.TrackEvent, which flattens both parameter lists to
 * "key=value" strings in the order they were added.
 */
namespace Game.SDK.Backends;

/// <summary>One attribution event: its token, optional revenue and parameters.</summary>
public sealed class AdjustEvent(string token)
{
    public string Token { get; } = token;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? CallbackId { get; set; }
    public List<KeyValuePair<string, string>> CallbackParameters { get; } = [];
    public List<KeyValuePair<string, string>> PartnerParameters { get; } = [];

    /// <summary>
    /// Sets both values together; without this call both stay null.
    /// </summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
