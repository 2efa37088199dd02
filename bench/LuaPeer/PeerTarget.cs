namespace LuaPeer;

/// <summary>The class the peer calls, the same as the binding benchmark's.</summary>
public sealed class PeerTarget
{
    public int Value { get; set; }

    public int Add(int n) => Value += n;
}
