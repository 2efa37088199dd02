namespace KilnEngine;

/// <summary>
/// Something drawn in the world with a material. Renderers share their material until <see cref="Material"/>
/// is read, which gives this renderer its own copy from then on; per-renderer <see cref="SetOverrides">overrides</see>
/// change how it looks without any copy.
/// </summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> s_enabled = new();

    Material? m_material;
    bool m_ownMaterial;
    [NonCloned] MaterialOverrides? m_overrides;

    static Renderer() => Engine.WorldReset += s_enabled.Clear;

    /// <summary>Enabled renderers on active nodes, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => s_enabled;

    public Material? SharedMaterial
    {
        get => m_material;
        set { m_material = value; m_ownMaterial = false; }
    }

    /// <summary>This renderer's own material: the shared one is copied on first use (or a new one is made).</summary>
    public Material Material
    {
        get
        {
            if (!m_ownMaterial || !IsAlive(m_material))
            {
                var copy = IsAlive(m_material) ? new Material(m_material!) : new Material();
                copy.Name = (IsAlive(m_material) ? m_material!.Name : "Default") + " (Instance)";
                m_material = copy;
                m_ownMaterial = true;
            }
            return m_material!;
        }
        set { m_material = value; m_ownMaterial = value is not null; }
    }

    public bool HasOwnMaterial => m_ownMaterial && IsAlive(m_material);

    /// <summary>Draw order among blended renderers and sprites: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="overrides"/> (null or empty removes them).</summary>
    public void SetOverrides(MaterialOverrides? overrides, int slot = 0)
    {
        CheckSlot(slot);
        if (overrides is null || overrides.IsEmpty) { m_overrides = null; return; }
        (m_overrides ??= new MaterialOverrides()).ReplaceWith(overrides);
    }

    /// <summary>Fills <paramref name="into"/> with this renderer's current overrides.</summary>
    public void GetOverrides(MaterialOverrides into, int slot = 0)
    {
        CheckSlot(slot);
        into.ReplaceWith(m_overrides);
    }

    public bool HasOverrides => m_overrides is not null;

    void CheckSlot(int slot)
    {
        if (slot != 0) throw new ArgumentOutOfRangeException(nameof(slot), $"Failed to use material slot {slot} of '{Name}': renderers have one slot.");
    }

    /// <summary>The tint that is drawn: the override's "_Color", else the material's, else white.</summary>
    public Color EffectiveColor
    {
        get
        {
            if (m_overrides is not null && m_overrides.TryGetColor(Material.ColorProperty, out var c)) return c;
            return IsAlive(m_material) ? m_material!.Color : Color.white;
        }
    }

    /// <summary>The main texture that is drawn: the override's "_MainTex", else the material's.</summary>
    public Texture? EffectiveTexture
    {
        get
        {
            if (m_overrides is not null && m_overrides.TryGetTexture(Material.MainTextureProperty, out var t)) return t;
            return IsAlive(m_material) ? m_material!.MainTexture : null;
        }
    }

    /// <summary>True when drawn blended, after the opaque ones (queue from transparent on, or a see-through tint).</summary>
    public bool IsTransparent => (IsAlive(m_material) && m_material!.RenderQueue >= Material.TransparentQueue) || EffectiveColor.a < 0.999f;

    /// <summary>Radius, in local units, of a sphere about the node's origin that holds everything drawn.</summary>
    public abstract float LocalBoundingRadius { get; }

    /// <summary>A sphere in world space that holds everything drawn (for culling).</summary>
    public virtual void GetWorldBounds(out Vector3 center, out float radius)
    {
        center = Transform.Position;
        var s = Transform.LossyScale;
        radius = LocalBoundingRadius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
    }

    protected override void OnEnabled() => s_enabled.Add(this);

    protected override void OnDisabled() => s_enabled.Remove(this);

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        var o = (Renderer)original;
        if (o.m_ownMaterial && IsAlive(o.m_material)) m_material = new Material(o.m_material!) { Name = o.m_material!.Name };
        if (o.m_overrides is not null) m_overrides = new MaterialOverrides(o.m_overrides);
    }
}
