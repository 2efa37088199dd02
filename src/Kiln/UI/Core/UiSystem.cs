namespace KilnEngine.UI;

/// <summary>
/// Runs the UI each frame: after late update it fits root canvases to the screen and arranges layout
/// components; renderers then ask for the draw list and the event system for raycasts. Both walk the
/// canvases in draw order: root canvases by sort order, inside a canvas parents before children and
/// siblings by index.
/// </summary>
public static class UiSystem
{
    static FrameLoop? s_hooked;
    static readonly List<(Graphic Graphic, Canvas Canvas, Rect? Clip)> s_drawOrder = new();

    /// <summary>Subscribes the layout pass to the current frame loop (once per loop).</summary>
    internal static void EnsureHooked()
    {
        var loop = Engine.Loop;
        if (ReferenceEquals(s_hooked, loop)) return;
        s_hooked = loop;
        loop.LateFrame += UpdateLayout;
    }

    /// <summary>Root canvases, back to front.</summary>
    public static List<Canvas> RootCanvases() =>
        Canvas.All.Where(c => c.IsActiveAndEnabled && c.IsRoot).OrderBy(c => c.SortOrder).ToList();

    /// <summary>Fits canvases and arranges layout groups; runs each frame after late update.</summary>
    public static void UpdateLayout()
    {
        foreach (var canvas in RootCanvases())
        {
            canvas.Fit();
            Arrange(canvas.Transform);
        }
    }

    static void Arrange(Transform t)
    {
        if (!t.Node.ActiveSelf) return;
        foreach (var c in t.Node.Components)
            if (c is ILayoutPass pass && c is Behaviour { IsActiveAndEnabled: true }) pass.Arrange();
        for (int i = 0; i < t.ChildCount; i++) Arrange(t.Children[i]);
    }

    /// <summary>Fills <paramref name="list"/> with the frame's UI, back to front.</summary>
    public static void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        foreach (var canvas in RootCanvases()) Collect(canvas.Transform, list, canvas, 1f, null);
    }

    static void Collect(Transform t, UiDrawList list, Canvas canvas, float alpha, Rect? clip)
    {
        var node = t.Node;
        if (!node.ActiveSelf) return;
        Rect? childClip = clip;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g: alpha *= g.Alpha; break;
                case Canvas { IsActiveAndEnabled: true } c: canvas = c; break;
                case RectMask { IsActiveAndEnabled: true } m: childClip = Intersect(clip, m.ScreenRect(canvas)); break;
            }
        }
        if (alpha <= 0) return;
        list.CurrentClip = clip;
        var context = new UiDrawContext(canvas, alpha);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                list.CurrentMaterial = g is Image image ? image.Material : null;
                g.Emit(list, context);
                list.CurrentMaterial = null;
            }
            else if (comps[i] is MeshRenderer { IsActiveAndEnabled: true } mesh && canvas.RootCanvas.RenderMode == CanvasRenderMode.ScreenSpace)
                list.AddMesh(mesh);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.Children[i], list, canvas, alpha, childClip);
        list.CurrentClip = clip;
    }

    static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.xMin, b.xMin), y0 = MathF.Max(r.yMin, b.yMin);
        float x1 = MathF.Max(x0, MathF.Min(r.xMax, b.xMax)), y1 = MathF.Max(y0, MathF.Min(r.yMax, b.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// The graphics under a screen point, nearest (drawn last) first. Only raycast targets count; subtrees
    /// under a canvas group that does not block raycasts are skipped, and masks clip hits as they clip drawing.
    /// </summary>
    public static void Raycast(Vector2 screen, List<UiRaycastHit> hits) => Raycast(screen, hits, null);

    /// <summary>As <see cref="Raycast(Vector2, List{UiRaycastHit})"/>, limited to one root canvas when <paramref name="only"/> is set.</summary>
    public static void Raycast(Vector2 screen, List<UiRaycastHit> hits, Canvas? only)
    {
        s_drawOrder.Clear();
        foreach (var canvas in RootCanvases())
            if (only is null || ReferenceEquals(canvas, only)) CollectTargets(canvas.Transform, canvas, null);
        int depth = 0;
        var found = new List<UiRaycastHit>();
        foreach (var (g, canvas, clip) in s_drawOrder)
        {
            depth++;
            if (clip is { } c && !c.Contains(screen)) continue;
            if (!g.HitTest(canvas, screen)) continue;
            found.Add(new UiRaycastHit(g.Node, g, canvas.RootCanvas.SortOrder, depth, screen));
        }
        found.Reverse();
        hits.AddRange(found);
    }

    static void CollectTargets(Transform t, Canvas canvas, Rect? clip)
    {
        var node = t.Node;
        if (!node.ActiveSelf) return;
        Rect? childClip = clip;
        foreach (var comp in node.Components)
        {
            switch (comp)
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }: return;
                case Canvas { IsActiveAndEnabled: true } c: canvas = c; break;
                case RectMask { IsActiveAndEnabled: true } m: childClip = Intersect(clip, m.ScreenRect(canvas)); break;
            }
        }
        foreach (var comp in node.Components)
            if (comp is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g) s_drawOrder.Add((g, canvas, clip));
        for (int i = 0; i < t.ChildCount; i++) CollectTargets(t.Children[i], canvas, childClip);
    }
}
