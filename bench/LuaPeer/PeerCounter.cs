namespace LuaPeer;

/// <summary>The methods-only class the peer calls, the same as the binding benchmark's.</summary>
public sealed class PeerCounter
{
    int m_total;

    public int Add(int n) => m_total += n;
}
