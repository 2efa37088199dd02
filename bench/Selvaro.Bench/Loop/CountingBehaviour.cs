using KilnEngine;

namespace Selvaro.Bench.Loop;

/// <summary>A behaviour whose frame update and whose plain virtual method do the same small work.</summary>
public class CountingBehaviour : Behaviour
{
    public int Count;

    protected override void OnFrame() => Count++;

    public virtual void Work() => Count++;
}
