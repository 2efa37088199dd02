namespace Selvaro.Bench.Scripting;

/// <summary>A registered class with methods only (no property, field or indexer), as the binding benchmark calls it.</summary>
public sealed class BenchCounter
{
    int m_total;

    public int Add(int n) => m_total += n;
}
