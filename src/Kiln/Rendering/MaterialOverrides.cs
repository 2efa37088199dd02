namespace KilnEngine;

/// <summary>
/// Per-renderer values that win over the material's without changing it (many renderers keep sharing one
/// material). Give a renderer a filled set with <see cref="Renderer.SetOverrides"/>.
/// </summary>
public sealed class MaterialOverrides : MaterialProperties
{
    public MaterialOverrides() { }

    public MaterialOverrides(MaterialOverrides source) => CopyFrom(source);

    internal void ReplaceWith(MaterialOverrides? source)
    {
        Clear();
        if (source is not null) CopyFrom(source);
    }
}
