/*
 * Checks the KilnHelper functions for node trees, button handlers and simple vector arithmetic.
 * Every test starts from a reset engine, because xUnit creates a new instance, and so runs the
 * constructor, for each case. The tree tests build small hierarchies through Child, call the
 * helper and compare object references. The arithmetic tests take their inputs and expected values
 * from the inline data.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

public class KilnHelperTests
{
    public KilnHelperTests() => Engine.Reset();

    /// <summary>
    /// Passing false to SetParent keeps the local pose as it is and does not preserve the world
    /// position.
    /// </summary>
    static Node Child(string name, Node parent)
    {
        var n = new Node(name);
        n.Transform.SetParent(parent.Transform, false);
        return n;
    }

    [Fact]
    public void FindTheChild_tries_the_direct_lookup_first_then_subtrees_in_sibling_order()
    {
        // The tree holds root/a/a1/x/y and root/b/x, so the name x occurs twice at different
        // depths.
        var root = new Node("root");
        var a = Child("a", root);
        var deepInA = Child("x", Child("a1", a));
        var b = Child("b", root);
        var inB = Child("x", b);
        Child("y", deepInA);

        // The x below a is one level deeper than the x below b, yet it wins because the whole
        // subtree of a is searched before b. Without the recursive flag root has no direct child
        // x, so the next call gives null, while the path "b/x" is still resolved.
        Assert.Same(deepInA.Transform, KilnHelper.FindTheChild(root, "x", true));
        Assert.Null(KilnHelper.FindTheChild(root, "x", false));
        Assert.Same(inB.Transform, KilnHelper.FindTheChild(root, "b/x", false));
        Assert.Same(inB.Transform, KilnHelper.FindTheChild(b, "x", true));
        Assert.Null(KilnHelper.FindTheChild(null, "x", true));
    }

    [Fact]
    public void AddChildToParent_resets_the_local_pose_and_layers_change_below_only()
    {
        var parent = new Node("p");
        // A parent away from the origin makes a zero local position differ from a zero world
        // position.
        parent.Transform.Position = new Vector3(5, 5, 5);
        var child = new Node("c");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        KilnHelper.AddChildToParent(parent.Transform, child.Transform);
        Assert.Equal((Vector3.zero, Vector3.one), (child.Transform.LocalPosition, child.Transform.LocalScale));
        Assert.Same(parent.Transform, child.Transform.Parent);

        var grandchild = Child("g", child);
        // The parent stays on layer 0, while the child and the grandchild both move to 5.
        KilnHelper.SetGameObjectLayerRecursively(parent, 5);
        Assert.Equal((0, 5, 5), (parent.Layer, child.Layer, grandchild.Layer));
    }

    [Fact]
    public void Control_hooks_keep_exactly_one_run_time_listener()
    {
        var button = new Node("Btn").AddComponent<Button>();
        var seen = new List<string>();
        KilnHelper.SetButtonClickHandler(button, n => seen.Add("first " + n));
        // The second call must replace the first handler. If handlers were added up, one click
        // would record two entries. The handler receives the name of the button's node.
        KilnHelper.SetButtonClickHandler(button, n => seen.Add("second " + n));
        button.OnClick.Invoke();
        Assert.Equal(new[] { "second Btn" }, seen);
        KilnHelper.SetButtonClickHandler(button, null);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    /// <summary>
    /// Turning from (1, 0) to (0, 1) gives 90 and the reverse gives -90. A zero vector has no
    /// direction, and the expected answer is then 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 90)]
    [InlineData(0, 1, 1, 0, -90)]
    [InlineData(0, 0, 3, 4, 0)]
    public void GetAngle_is_signed_counter_clockwise(float fx, float fy, float tx, float ty, float expected) =>
        Assert.Equal(expected, KilnHelper.GetAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);

    /// <summary>
    /// A step of 4 towards 10 lands on 4, but towards 3 it stops at 3 without overshooting. A
    /// negative distance moves away from the destination, so -2 from 0 gives -2. The second value
    /// in each row is ignored.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 4, 4)]
    [InlineData(0, 0, 3, 4, 3)]
    [InlineData(0, 0, 10, -2, -2)]
    public void MoveTowards_steps_along_the_line(float cur, float _, float dest, float distance, float expectedX)
    {
        var r = KilnHelper.MoveTowards(new Vector3(cur, 0, 0), new Vector3(dest, 0, 0), distance);
        Assert.Equal(expectedX, r.x, 4);
    }
}
