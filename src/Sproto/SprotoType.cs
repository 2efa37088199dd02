/*
 * Holds one struct type's name, schema and fields, and finds a field by tag or by name with a
 * linear scan that gives the first match, or null when no field matches.
 */
namespace Selvaro.Sproto;

/// <summary>One struct type of a schema; its fields are sorted by tag.</summary>
public sealed class SprotoType(SprotoSchema schema)
{
    public SprotoSchema Schema { get; } = schema;
    public string Name { get; set; } = "";
    public List<SprotoField> Fields { get; } = [];

    public SprotoField? FieldByTag(int tag)
    {
        foreach (var f in Fields)
            if (f.Tag == tag) return f;
        return null;
    }

    public SprotoField? FieldByName(string name)
    {
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }

    public override string ToString() => "sproto type " + Name;
}
