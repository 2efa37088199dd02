namespace KilnEngine;

/// <summary>
/// The stencil test and write a shader asks for. <see cref="Reference"/> and <see cref="Compare"/> are a number, a
/// comparison name ("Equal", "Always"...) or the name of an int property of the material being drawn
/// ("_ID", "_MaskComp"); comparison codes are 1 Never, 2 Less, 3 Equal, 4 LessEqual, 5 Greater, 6 NotEqual,
/// 7 GreaterEqual, 8 Always.
/// </summary>
public sealed record ShaderStencil(string Reference, string Compare, bool Replace, bool WritesColor)
{
    static readonly string[] s_names = ["", "Never", "Less", "Equal", "LessEqual", "Greater", "NotEqual", "GreaterEqual", "Always"];

    /// <summary>The stencil reference value for <paramref name="material"/>.</summary>
    public int ReferenceFor(MaterialProperties material) => Value(Reference, material, 0);

    /// <summary>The comparison code for <paramref name="material"/>, 8 (always) when it names nothing valid.</summary>
    public int CompareFor(MaterialProperties material)
    {
        int code = Value(Compare, material, 8);
        return code is >= 1 and <= 8 ? code : 8;
    }

    static int Value(string text, MaterialProperties material, int fallback)
    {
        if (int.TryParse(text, out var n)) return n;
        int named = Array.IndexOf(s_names, text);
        if (named > 0) return named;
        if (material.TryGetInt(text, out var i)) return i;
        if (material.TryGetFloat(text, out var f)) return (int)MathF.Round(f);
        return fallback;
    }
}
