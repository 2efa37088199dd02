namespace KilnEngine;

/// <summary>
/// GLSL (version 330) from the content, as read by <see cref="ShaderDocument"/>. The drawing backend compiles it
/// once per set of material keywords (each enabled keyword becomes a <c>#define</c>) and feeds the material's
/// properties to the uniforms of the same names (floats and ints, colours and vectors as vec4, textures as
/// samplers), besides its own inputs: <c>texture0</c>, <c>colDiffuse</c>, <c>_Time</c> and the vertex
/// attributes. Without a vertex stage the pass's plain one is used. A shader that fails to compile is logged
/// with its key and the driver's message, and the plain shader draws in its place.
/// </summary>
public sealed class Shader : KilnObject
{
    public Shader(string name, string fragment, string? vertex = null, ShaderStencil? stencil = null)
    {
        Name = name;
        Fragment = fragment;
        Vertex = vertex;
        Stencil = stencil;
    }

    public string Fragment { get; }

    /// <summary>Null: the pass's plain vertex stage.</summary>
    public string? Vertex { get; }

    /// <summary>Null: no stencil test or write.</summary>
    public ShaderStencil? Stencil { get; }

    /// <summary>Where it came from (its content key), for messages; its name when made in code.</summary>
    public string Key => AssetKeys.KeyOf(this) ?? Name;

    /// <summary>The compiled programs of the backend, by keyword set.</summary>
    public object? BackendHandle { get; set; }

    protected override KilnObject CloneAsset() => this;
}
