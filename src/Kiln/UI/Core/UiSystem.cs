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
    static readonly List<UiRaycastHit> s_found = new();
    // The active root canvases with their sort orders as last seen (in Canvas.All order), and the same canvases
    // sorted. Asked several times a frame, the sorted list is rebuilt only when that snapshot changed.
    static readonly List<(Canvas Canvas, int Order)> s_seen = new();
    static readonly List<Canvas> s_sorted = new();

    /// <summary>Subscribes the layout pass to the current frame loop (once per loop).</summary>
    internal static void EnsureHooked()
    {
        var loop = Engine.Loop;
        if (ReferenceEquals(s_hooked, loop)) return;
        s_hooked = loop;
        loop.LateFrame += UpdateLayout;
    }

    /// <summary>
    /// Active root canvases, back to front (equal sort orders in the order they were enabled). The list is the
    /// system's own and is valid until the next call.
    /// </summary>
    public static IReadOnlyList<Canvas> RootCanvases() => SortedRoots();

    // Walked by index: a canvas enabled while the list is walked re-sorts it, which must not throw.
    static List<Canvas> SortedRoots()
    {
        if (RootsChanged()) SortRoots();
        return s_sorted;
    }

    static bool RootsChanged()
    {
        var all = Canvas.All;
        int n = 0;
        bool changed = false;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            if (n < s_seen.Count && ReferenceEquals(s_seen[n].Canvas, c) && s_seen[n].Order == c.SortOrder) { n++; continue; }
            if (n < s_seen.Count) s_seen[n] = (c, c.SortOrder);
            else s_seen.Add((c, c.SortOrder));
            n++;
            changed = true;
        }
        if (n < s_seen.Count) { s_seen.RemoveRange(n, s_seen.Count - n); changed = true; }
        return changed;
    }

    /// <summary>Insertion sort: stable, in place, and few canvases.</summary>
    static void SortRoots()
    {
        s_sorted.Clear();
        foreach (var (canvas, order) in s_seen)
        {
            int at = s_sorted.Count;
            while (at > 0 && s_sorted[at - 1].SortOrder > order) at--;
            s_sorted.Insert(at, canvas);
        }
    }

    /// <summary>Fits canvases and arranges layout groups; runs each frame after late update.</summary>
    public static void UpdateLayout()
    {
        var roots = SortedRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].Fit();
            Arrange(roots[i].Transform);
        }
    }

    static void Arrange(Transform t)
    {
        if (!t.Node.ActiveSelf) return;
        var comps = t.Node.Components; // by index: a foreach over the interface boxes its enumerator
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutPass pass && comps[i] is Behaviour { IsActiveAndEnabled: true }) pass.Arrange();
        for (int i = 0; i < t.ChildCount; i++) Arrange(t.Children[i]);
    }

    /// <summary>Fills <paramref name="list"/> with the frame's UI, back to front.</summary>
    public static void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        var roots = SortedRoots();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].Transform, list, roots[i], 1f, null);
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
        var roots = SortedRoots();
        for (int i = 0; i < roots.Count; i++)
            if (only is null || ReferenceEquals(roots[i], only)) CollectTargets(roots[i].Transform, roots[i], null);
        int depth = 0;
        s_found.Clear();
        foreach (var (g, canvas, clip) in s_drawOrder)
        {
            depth++;
            if (clip is { } c && !c.Contains(screen)) continue;
            if (!g.HitTest(canvas, screen)) continue;
            s_found.Add(new UiRaycastHit(g.Node, g, canvas.RootCanvas.SortOrder, depth, screen));
        }
        for (int i = s_found.Count - 1; i >= 0; i--) hits.Add(s_found[i]);
    }

    static void CollectTargets(Transform t, Canvas canvas, Rect? clip)
    {
        var node = t.Node;
        if (!node.ActiveSelf) return;
        Rect? childClip = clip;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }: return;
                case Canvas { IsActiveAndEnabled: true } c: canvas = c; break;
                case RectMask { IsActiveAndEnabled: true } m: childClip = Intersect(clip, m.ScreenRect(canvas)); break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g) s_drawOrder.Add((g, canvas, clip));
        for (int i = 0; i < t.ChildCount; i++) CollectTargets(t.Children[i], canvas, childClip);
    }
}
