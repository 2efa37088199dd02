using SN = System.Numerics;

namespace KilnEngine;

/// <summary>
/// What one camera draws, in order: renderers on the camera's layers whose bounds reach the view, opaque ones
/// grouped by texture and then front to back, then blended ones by sorting order and back to front.
/// Reused from frame to frame so that building it allocates nothing once warm.
/// </summary>
public sealed class WorldDrawList
{
    public readonly record struct Item(Renderer Renderer, float Depth);

    readonly List<(Item Item, int Key)> m_opaque = new(), m_blended = new();
    readonly List<Item> m_opaqueItems = new(), m_blendedItems = new();

    public IReadOnlyList<Item> Opaque => m_opaqueItems;

    public IReadOnlyList<Item> Blended => m_blendedItems;

    /// <summary>Renderers skipped because their bounds lie outside the view (for statistics and tests).</summary>
    public int Culled { get; private set; }

    public void Build(Camera camera)
    {
        m_opaque.Clear(); m_blended.Clear(); m_opaqueItems.Clear(); m_blendedItems.Clear();
        Culled = 0;
        var view = camera.WorldToCamera;
        int mask = camera.CullingMask;
        var renderers = Renderer.AllEnabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!LayerMask.Contains(mask, r.Node.Layer)) continue;
            r.GetWorldBounds(out var center, out var radius);
            var c = SN.Vector3.Transform(center, view);
            if (!camera.MaySeeInCameraSpace(c, radius)) { Culled++; continue; }
            var item = new Item(r, c.Z);
            if (r.IsTransparent || r is SpriteRenderer or ParticleSystem) m_blended.Add((item, r.SortingOrder));
            else m_opaque.Add((item, r.EffectiveTexture?.InstanceId ?? 0));
        }
        m_opaque.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Item.Depth.CompareTo(b.Item.Depth));
        m_blended.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : b.Item.Depth.CompareTo(a.Item.Depth));
        foreach (var (item, _) in m_opaque) m_opaqueItems.Add(item);
        foreach (var (item, _) in m_blended) m_blendedItems.Add(item);
    }
}
