namespace Game.SDK.Backends;

/// <summary>A login answer; <see cref="AccessToken"/> is set when the user is logged in.</summary>
public sealed class FacebookLoginResult(bool cancelled, string error, string rawResult, FacebookAccessToken? accessToken)
    : FacebookResult(cancelled, error, rawResult)
{
    public FacebookAccessToken? AccessToken { get; } = accessToken;
}
