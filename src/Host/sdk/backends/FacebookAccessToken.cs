namespace Game.SDK.Backends;

/// <summary>A social-login session: the token text (a secret) and the user it belongs to.</summary>
public sealed record FacebookAccessToken(SdkSecret TokenString, string UserId, DateTime ExpirationTime)
{
    public override string ToString() => $"FacebookAccessToken(UserId={UserId})";
}
