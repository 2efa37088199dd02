namespace Kiln.Lua.Tests.Binding;

/// <summary>An unregistered struct: it crosses as a boxed host object.</summary>
public struct Pair
{
    public int A;
    public int B { get; set; }

    public void Bump() => A++;
}

/// <summary>Collections, an indexer and structs held by a host object, for indexing and value-copy rules.</summary>
public class Holder
{
    public int[] Items = [10, 20, 30];
    public List<string> Names = ["a", "b"];
    public Dictionary<string, int> Map = new() { ["one"] = 1 };
    public Pair Pair;
    public Pair[] Pairs = [new Pair(), new Pair()];
    public Vec2 Position;

    readonly Dictionary<string, string> m_notes = [];

    public string this[string key]
    {
        get => m_notes.TryGetValue(key, out var v) ? v : "";
        set => m_notes[key] = value;
    }
}
