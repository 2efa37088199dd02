namespace Kiln.Lua.Tests.Binding;

/// <summary>Methods and an indexer, no property: an unknown name must still reach the indexer.</summary>
public sealed class Shelf
{
    readonly Dictionary<string, int> m_items = new() { ["Add"] = 1, ["apples"] = 3 };

    public int this[string name] => m_items.TryGetValue(name, out var n) ? n : -1;

    public int Add(int n) => n + 100;
}
