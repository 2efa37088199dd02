using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

/// <summary>Root canvases draw by sort order, whatever changed since the last frame; a steady frame makes no garbage.</summary>
public class CanvasOrderTests
{
    /// <summary>A root canvas with one full-screen image named after it (its red channel is its id).</summary>
    static Canvas AddCanvas(UiWorld w, string name, int order, Transform? parent = null)
    {
        var node = new Node(name, typeof(RectTransform));
        if (parent is not null) node.Transform.SetParent(parent, false);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = order;
        AddImage(w, name, node.Transform);
        return canvas;
    }

    static readonly List<string> s_names = ["Main", "A", "B", "C", "Nested", "Inner"];

    static void AddImage(UiWorld w, string name, Transform parent) =>
        w.AddGraphic<Image>(name + "Image", 0, 0, 100, 100, parent).Color = new Color(s_names.IndexOf(name) / 10f, 0, 0);

    static string[] DrawOrder(UiWorld w)
    {
        w.Frame();
        var names = new List<string>();
        foreach (var c in w.Draw().Commands)
            if (c.Kind == UiDrawKind.Quad) names.Add(s_names[(int)MathF.Round(c.Color.r * 10)]);
        return [.. names];
    }

    [Fact]
    public void Draw_order_follows_sort_order_and_nesting_after_each_kind_of_change()
    {
        var w = new UiWorld(); // "Main" at order 0
        AddImage(w, "Main", w.Root);
        var a = AddCanvas(w, "A", 5);
        var b = AddCanvas(w, "B", -1);
        var c = AddCanvas(w, "C", 5); // ties keep the order they were enabled in
        AddCanvas(w, "Nested", -100, w.Root); // not a root: draws inside Main in hierarchy order
        AddImage(w, "Inner", w.Root);
        Assert.Equal(["B", "Main", "Nested", "Inner", "A", "C"], DrawOrder(w));
        Assert.Equal(["B", "Main", "Nested", "Inner", "A", "C"], DrawOrder(w)); // a steady frame

        // raycasts walk the same order, front first
        var hits = new List<UiRaycastHit>();
        UiSystem.Raycast(new Vector2(50, 50), hits);
        Assert.Equal(["CImage", "AImage"], hits.Take(2).Select(h => h.Node.Name));
        Assert.Equal("BImage", hits[^1].Node.Name);

        a.SortOrder = 6;
        Assert.Equal(["B", "Main", "Nested", "Inner", "C", "A"], DrawOrder(w));
        b.Node.SetActive(false);
        Assert.Equal(["Main", "Nested", "Inner", "C", "A"], DrawOrder(w));
        b.Node.SetActive(true);
        c.Enabled = false;
        Assert.Equal(["B", "Main", "Nested", "Inner", "A"], DrawOrder(w));
        a.SortOrder = 5;
        c.Enabled = true; // equal orders: in the order enabled
        Assert.Equal(["B", "Main", "Nested", "Inner", "A", "C"], DrawOrder(w));
        a.SortOrder = 10;
        Assert.Equal(["B", "Main", "Nested", "Inner", "C", "A"], DrawOrder(w));
        a.Transform.SetParent(w.Root, false); // no longer a root: inside Main, after Inner
        Assert.Equal(["B", "Main", "Nested", "Inner", "A", "C"], DrawOrder(w));
        KilnObject.Destroy(c.Node);
        Assert.Equal(["B", "Main", "Nested", "Inner", "A"], DrawOrder(w));
    }

    [Fact]
    public void A_steady_frame_allocates_nothing_in_layout_draw_list_and_raycast()
    {
        var w = new UiWorld();
        AddCanvas(w, "A", 5);
        AddCanvas(w, "B", -1);
        AddImage(w, "Main", w.Root);
        var list = new UiDrawList();
        var hits = new List<UiRaycastHit>(16);
        for (int i = 0; i < 3; i++) Pass(); // warm: lists grown, code compiled
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Pass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Pass()
        {
            UiSystem.UpdateLayout();
            UiSystem.BuildDrawList(list);
            hits.Clear();
            UiSystem.Raycast(new Vector2(500, 500), hits); // over nothing: a hit itself is a new object
        }
    }
}
