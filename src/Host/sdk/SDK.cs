namespace Game.SDK;

/// <summary>Kind codes the hub's operations take.</summary>
public enum SDK
{
    Invalid = 0,
    Facebook = 1,
    FireBase = 2,
    Adjust = 13,
}
