namespace Game.SDK.Backends;

/// <summary>A value an SDK receives that must never be written anywhere in the clear (keys, tokens, app ids).</summary>
public readonly record struct SdkSecret(string Value)
{
    public const string MASK = "[secret]";

    public override string ToString() => MASK;
}
