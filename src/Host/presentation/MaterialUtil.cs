using KilnEngine;

namespace Common.Utils;

/// <summary>Per-renderer colour overrides that leave the shared material untouched.</summary>
public static class MaterialUtil
{
    /// <summary>A new block holding the renderer's current overrides of material slot 0.</summary>
    public static MaterialOverrides? GetRendererPropertyBlock(Renderer? renderer)
    {
        if (renderer == null) return null;
        var block = new MaterialOverrides();
        renderer.GetOverrides(block, 0);
        return block;
    }

    /// <summary>Makes <paramref name="propertyName"/> = <paramref name="color"/> the renderer's only override on slot 0.</summary>
    public static void SetRendererPropertyColor(Renderer? renderer, string propertyName, Color color)
    {
        if (renderer == null) return;
        var block = new MaterialOverrides();
        block.SetColor(propertyName, color);
        renderer.SetOverrides(block, 0);
    }
}
