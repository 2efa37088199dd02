namespace Selvaro.Sproto;

/// <summary>One field of a struct type: a built-in type (<see cref="SprotoSchema.TInteger"/> ...) or a struct.</summary>
public sealed class SprotoField
{
    public string Name { get; set; } = "";
    public int Tag { get; set; }
    public int Type { get; set; }
    /// <summary>For a fixed-point integer, 10^digits; 0 for a plain integer.</summary>
    public int Decimal { get; set; }
    public bool IsBinary { get; set; }
    public bool IsArray { get; set; }
    /// <summary>The tag of the main key of a struct array read as a map; -1 without one.</summary>
    public int Key { get; set; } = -1;
    public bool IsMap { get; set; }
    public SprotoType? Struct { get; set; }

    /// <summary>The type as the schema text writes it ("integer(2)", "binary", a struct's name).</summary>
    public string TypeName => Type switch
    {
        SprotoSchema.TInteger => Decimal > 0 ? $"integer({Math.Log10(Decimal):0})" : "integer",
        SprotoSchema.TBoolean => "boolean",
        SprotoSchema.TString => IsBinary ? "binary" : "string",
        SprotoSchema.TDouble => "double",
        _ => Struct?.Name ?? "?",
    };
}
