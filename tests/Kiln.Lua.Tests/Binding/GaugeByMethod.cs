namespace Kiln.Lua.Tests.Binding;

/// <summary>A method that hides its base's property: scripts reading the name get the method.</summary>
public sealed class GaugeByMethod : Gauge
{
    public new int Level() => base.Level * 10;
}
