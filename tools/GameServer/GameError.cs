/*
 * Lets code refuse a request by throwing a short code, which doubles as the exception's message;
 * the constants hold the codes in use.
 */
namespace Selvaro.GameServer;

/// <summary>A request the state does not allow; <see cref="Code"/> goes back in the response's error field.</summary>
public sealed class GameError(string code) : Exception(code)
{
    public string Code { get; } = code;

    /// <summary>
    /// The strings themselves are sent to clients, so changing a value changes the protocol.
    /// GameProtocol also puts Malformed and Oversized into FrameError for frames it cannot read.
    /// </summary>
    public const string Malformed = "malformed";
    public const string UnknownMessage = "unknown_message";
    public const string Oversized = "oversized";
    public const string NotLoggedIn = "not_logged_in";
    public const string BadName = "bad_name";
    public const string BadToken = "bad_token";
    public const string BadCount = "bad_count";
    public const string BadKind = "bad_kind";
    public const string NotEnoughResources = "not_enough_resources";
    public const string NotEnoughTroops = "not_enough_troops";
    public const string UnknownCity = "unknown_city";
    public const string NotHostile = "not_hostile";
    public const string QueueFull = "queue_full";
    public const string Internal = "internal";
}
