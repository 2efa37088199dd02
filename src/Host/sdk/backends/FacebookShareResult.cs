namespace Game.SDK.Backends;

/// <summary>A share answer; <see cref="PostId"/> is empty when the platform gave none.</summary>
public sealed class FacebookShareResult(bool cancelled, string error, string rawResult, string postId)
    : FacebookResult(cancelled, error, rawResult)
{
    public string PostId { get; } = postId;
}
