namespace Game.SDK.Backends;

/// <summary>How one SDK call is made to fail: an error text, a cancel by the user, or no answer object at all.</summary>
public sealed record SdkFault(string Error, bool Cancelled = false, bool NullAnswer = false);
