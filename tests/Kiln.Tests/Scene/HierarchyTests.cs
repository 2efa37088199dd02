/*
 * Checks the node tree: copying it, reparenting, surviving a scene load, and the layout of
 * rectangles inside a parent. Holder is a behaviour whose fields cover the kinds of reference a
 * copy has to deal with, and its Touch counter shows which instance a stored button call reached.
 * The layout tests use a 200x100 parent with its pivot in the middle, so its edges lie at x = -100
 * and 100 and y = -50 and 50.
 */
using KilnEngine;

namespace Kiln.Tests.Scene;

public class HierarchyTests
{
    public HierarchyTests() => Engine.Reset();

    sealed class Holder : Behaviour
    {
        public Node? Other;
        public Holder? Peer;
        public List<Node> Items = new();
        public Vector3 Offset;
        public int Touches;

        public void Touch() => Touches++;
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_remaps_references_inside_it()
    {
        var outside = new Node("outside");
        var root = new Node("root");
        var child = new Node("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        // The fields cover a child node, the component itself, a list mixing an inner and an outer
        // node, and a plain value.
        h.Other = child; h.Peer = h; h.Items.Add(child); h.Items.Add(outside); h.Offset = Vector3.one;

        var copy = KilnObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.Find("child")!.Node;
        Assert.NotSame(root, copy);
        Assert.Same(copiedChild, ch.Other);
        Assert.Same(ch, ch.Peer);
        // References into the copied tree move to the copies, while a node outside it stays the
        // same object. The list itself must be new, or changing one holder would change the other.
        Assert.Equal(new[] { copiedChild, outside }, ch.Items);
        Assert.NotSame(h.Items, ch.Items);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        Assert.Equal(Vector3.one, ch.Offset);
    }

    [Fact]
    public void A_copied_button_has_its_own_listeners_and_keeps_the_stored_ones()
    {
        var original = new Node("button");
        var button = original.AddComponent<KilnEngine.UI.Button>();
        var target = original.AddComponent<Holder>();
        // A stored call names its target and method as data, so it can be copied and aimed anew;
        // nameof keeps the string in step with a rename.
        button.OnClick.Calls.Add(new KilnEngine.UI.UiPersistentCall { Target = target, Method = nameof(Holder.Touch) });
        var copy = KilnObject.Instantiate(original).GetComponent<KilnEngine.UI.Button>()!;
        int clicks = 0;
        // Added after the copy was made, and only to the copy, so the original's click must leave
        // the count at 0.
        copy.OnClick.AddListener(() => clicks++);
        button.OnClick.Invoke();
        Assert.Equal(0, clicks);
        Assert.Equal(1, target.Touches);
        copy.OnClick.Invoke();
        Assert.Equal(1, clicks);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Touches); // the stored listener aims at the copy's own component
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_when_asked()
    {
        var parent = new Node("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var child = new Node("c");
        child.Transform.Position = new Vector3(10, 0, 5);

        child.Transform.SetParent(parent.Transform, true);
        Assert.True(child.Transform.Position == new Vector3(10, 0, 5), $"world position moved to {child.Transform.Position}");
        // The world offset from the parent is (0, 0, 5). A 90 degree turn about Y takes local -X
        // to world +Z, so the local position is (-5, 0, 0).
        Assert.True(child.Transform.LocalPosition == new Vector3(-5, 0, 0), $"local position is {child.Transform.LocalPosition}");

        // With false the local pose is kept instead, so a node at local zero lands on the parent.
        var other = new Node("o");
        other.Transform.SetParent(parent.Transform, false);
        Assert.True(other.Transform.Position == new Vector3(10, 0, 0));
        // The child already sits under this parent, so the call would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Nodes_kept_across_scenes_survive_a_scene_load()
    {
        var kept = new Node("kept");
        KilnObject.KeepAcrossScenes(kept);
        var dropped = new Node("dropped");
        Engine.Scenes.LoadScene("next", _ => new Node("fresh"));
        // No loop step follows the load, so the change of scene has to be complete when LoadScene
        // returns.
        Assert.True(kept != null);
        Assert.True(dropped == null);
        Assert.NotNull(Node.Find("fresh"));
    }

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta; the last row gives 200 * 1
    /// - 20 = 180 by 100 * 0 + 30 = 30. Position is the point between the anchors picked by the
    /// pivot, plus anchoredPosition, measured from the parent's middle; the third row gives (-100,
    /// -50) + (5, 5) = (-95, -45).
    /// </summary>
    [Theory]
    // anchors, pivot, sizeDelta, anchoredPosition -> expected rect size and local position in a 200x100 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40, 20, 0, 0, 40, 20, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 200, 100, 0, 0)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 40, 20, 5, 5, 40, 20, -95, -45)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 1f, -20, 30, 0, 0, 180, 30, 0, -50)]
    public void Rect_layout_follows_anchors_pivot_and_offsets(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sdx, float sdy, float apx, float apy, float w, float h, float lx, float ly)
    {
        var parent = new Node("p", typeof(RectTransform)).RectTransform!;
        parent.SizeDelta = new Vector2(200, 100);
        var rt = new Node("c", typeof(RectTransform)).RectTransform!;
        rt.SetParent(parent, false);
        rt.AnchorMin = new Vector2(aminX, aminY); rt.AnchorMax = new Vector2(amaxX, amaxY); rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sdx, sdy); rt.AnchoredPosition = new Vector2(apx, apy);
        Assert.Equal(new Vector2(w, h), rt.Size);
        Assert.Equal(new Vector3(lx, ly, 0), rt.LocalPosition);
    }

    [Fact]
    public void Offsets_move_edges_without_moving_the_other_edge()
    {
        var parent = new Node("p", typeof(RectTransform)).RectTransform!;
        parent.SizeDelta = new Vector2(200, 100);
        var rt = new Node("c", typeof(RectTransform)).RectTransform!;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.zero; rt.AnchorMax = Vector2.one;
        // Stretched to the parent, the rectangle starts at (-100, -50) to (100, 50). This moves
        // only the left edge, to -90.
        rt.OffsetMin = new Vector2(10, 0);
        // Moves only the top edge, from 50 down to 30.
        rt.OffsetMax = new Vector2(0, -20);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, so these two fix all four
        // edges.
        Assert.Equal(new Vector3(-90, -50, 0), corners[0]);
        Assert.Equal(new Vector3(100, 30, 0), corners[2]);
    }
}
