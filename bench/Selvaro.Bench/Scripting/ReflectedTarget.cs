namespace Selvaro.Bench.Scripting;

/// <summary>The same operations on a class that is not registered: resolved by reflection on first use.</summary>
public sealed class ReflectedTarget
{
    public int Value { get; set; }

    public int Add(int n) => Value += n;
}
