namespace Game.SDK.Backends;

/// <summary>The answer of one social SDK request: cancelled by the user, an error, or success with its raw JSON.</summary>
public class FacebookResult(bool cancelled, string error, string rawResult)
{
    public bool Cancelled { get; } = cancelled;

    /// <summary>Empty on success.</summary>
    public string Error { get; } = error;

    public string RawResult { get; } = rawResult;

    public override string ToString() => RawResult;
}
