namespace Game.SDK.Backends;

/// <summary>One recorded SDK call: which SDK, which operation, its arguments (secrets masked) and how it ended.</summary>
public sealed record SdkCall(DateTime Time, string Sdk, string Call, IReadOnlyDictionary<string, object?> Args, string Outcome);
