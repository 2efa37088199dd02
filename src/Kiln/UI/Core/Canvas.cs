namespace KilnEngine.UI;

/// <summary>
/// The root of a UI hierarchy. A root screen-space canvas covers the screen: its rectangle is the screen size
/// divided by the scale factor (from a <see cref="CanvasScaler"/> when present), so children lay out in
/// reference units. Everything under it draws in hierarchy order (parents before children, siblings by index);
/// root canvases draw by <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> s_all = new();

    static Canvas() => Engine.WorldReset += s_all.Clear;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }

    public IUiCamera? WorldCamera { get; set; }

    /// <summary>UI units to screen pixels; set by the scaler each layout pass.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels per UI unit at scale 1 (sliced borders are sized by it).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public static IReadOnlyList<Canvas> All => s_all;

    public RectTransform RectTransform => Node.RectTransform ?? (RectTransform)Node.AddComponent(typeof(RectTransform));

    public bool IsRoot => Transform.Parent?.Node.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.Node.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    protected override void OnCreated() => _ = RectTransform;

    protected override void OnEnabled()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        UiSystem.EnsureHooked();
    }

    protected override void OnDisabled() => s_all.Remove(this);

    /// <summary>Fits a root screen-space canvas to the screen.</summary>
    internal void Fit()
    {
        if (RenderMode != CanvasRenderMode.ScreenSpace || !IsRoot) return;
        if (GetComponent<CanvasScaler>() is { Enabled: true } scaler) ScaleFactor = scaler.ComputeScale(Screen.Width, Screen.Height);
        var rt = RectTransform;
        float s = ScaleFactor <= 0 ? 1 : ScaleFactor;
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Screen.Width / s, Screen.Height / s);
        rt.LocalRotation = Quaternion.identity;
        rt.LocalScale = new Vector3(s, s, 1);
        rt.LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
    }

    /// <summary>Screen pixels of a world point of this canvas.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var root = RootCanvas;
        if (root.RenderMode == CanvasRenderMode.WorldSpace && root.WorldCamera is { } cam) return cam.WorldToScreen(world);
        return new Vector2(world.x, world.y);
    }
}
