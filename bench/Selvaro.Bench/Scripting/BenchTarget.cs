namespace Selvaro.Bench.Scripting;

/// <summary>The registered class the binding benchmark calls.</summary>
public sealed class BenchTarget
{
    public int Value { get; set; }

    public int Add(int n) => Value += n;
}
