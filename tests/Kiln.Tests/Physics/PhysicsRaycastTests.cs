/*
 * Casts rays at box and sphere colliders and checks which are hit, where, and in what order. Nodes
 * register with engine-wide state, so the constructor resets the engine; xUnit builds a new
 * instance per test case, which gives each one an empty scene. Box and Ball then place one
 * collider on a new node. The rays mostly run from the world origin along +Z, so an expected
 * distance is the collider's centre Z minus its half extent along the ray.
 */
using KilnEngine;

namespace Kiln.Tests.Physics;

public class PhysicsRaycastTests
{
    public PhysicsRaycastTests() => Engine.Reset();

    /// <summary>
    /// Null stands for unit scale and no rotation, because Vector3.one and Vector3.zero cannot be
    /// default parameter values. The collider keeps its default size, so the world size equals the
    /// scale.
    /// </summary>
    static BoxCollider Box(string name, Vector3 at, Vector3? scale = null, Vector3? euler = null, int layer = 0, string tag = "Untagged")
    {
        var node = new Node(name) { Layer = layer, Tag = tag };
        node.Transform.Position = at;
        node.Transform.LocalScale = scale ?? Vector3.one;
        node.Transform.EulerAngles = euler ?? Vector3.zero;
        return node.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Radius is in local units and the node's scale multiplies it: 0.5 at scale 2 gives a world
    /// radius of 1.
    /// </summary>
    static SphereCollider Ball(string name, Vector3 at, float radius = 0.5f, float scale = 1f)
    {
        var node = new Node(name);
        node.Transform.Position = at;
        node.Transform.LocalScale = Vector3.one * scale;
        var s = node.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_box_is_hit_on_its_near_face_with_point_normal_and_distance()
    {
        Box("box", new Vector3(0, 0, 5));
        Assert.True(KilnEngine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Equal("box", hit.Node.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        Near(Vector3.back, hit.Normal);
    }

    [Fact]
    public void Turned_scaled_boxes_and_scaled_spheres_are_hit_where_they_are_in_the_world()
    {
        // Half the diagonal of the 2-unit square cross-section is sqrt(2), about 1.414, so the
        // edge facing the ray lies at z = 3.586.
        Box("diamond", new Vector3(0, 0, 5), Vector3.one * 2, new Vector3(0, 45, 0));
        Assert.True(KilnEngine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Equal(5f - MathF.Sqrt(2f), hit.Distance, 3); // the edge of a 2-unit box turned 45 degrees

        // Without this reset the diamond would still stand in front of the ball and be hit first.
        Engine.Reset();
        Ball("ball", new Vector3(0, 0, 10), 0.5f, scale: 2f);
        Assert.True(KilnEngine.Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.forward), out hit));
        Assert.Equal(9f, hit.Distance, 3);
        Near(Vector3.back, hit.Normal);
    }

    [Fact]
    public void The_first_hit_is_the_nearest_and_every_hit_comes_nearest_first()
    {
        // The farthest collider is created first, so creation order cannot pass for distance
        // order.
        Ball("far", new Vector3(0, 0, 20));
        Box("near", new Vector3(0, 0, 8), tag: "TAG_CAMERA_ENTITY");
        Box("middle", new Vector3(0, 0, 12));
        Assert.True(KilnEngine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Equal("near", hit.Node.Name);
        Assert.Equal("TAG_CAMERA_ENTITY", hit.Tag);
        Assert.Equal(new[] { "near", "middle", "far" }, KilnEngine.Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward)).Select(h => h.Node.Name));
    }

    /// <summary>
    /// Each row changes one condition of a cast that would otherwise hit the box at distance 4.5,
    /// so a hit points at that one rule.
    /// </summary>
    [Theory]
    [InlineData("beyond max distance")]
    [InlineData("masked layer")]
    [InlineData("ignore raycast layer")]
    [InlineData("trigger")]
    [InlineData("disabled")]
    [InlineData("inactive node")]
    [InlineData("pointing away")]
    [InlineData("starting inside")]
    [InlineData("passing beside")]
    public void Misses(string case_)
    {
        var box = Box("box", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.zero, Vector3.forward);
        float max = float.PositiveInfinity;
        int mask = LayerMask.DefaultRaycastLayers;
        switch (case_)
        {
            // The near face is at 4.5, just past this limit.
            case "beyond max distance": max = 4f; break;
            case "masked layer": box.Node.Layer = 9; mask = ~(1 << 9); break;
            case "ignore raycast layer": box.Node.Layer = LayerMask.IgnoreRaycastLayer; break;
            case "trigger": box.IsTrigger = true; break;
            case "disabled": box.Enabled = false; break;
            case "inactive node": box.Node.SetActive(false); break;
            case "pointing away": ray = new Ray(Vector3.zero, Vector3.back); break;
            // The origin is the box's centre; the far face is not reported as a hit either.
            case "starting inside": ray = new Ray(new Vector3(0, 0, 5), Vector3.forward); break;
            // The box reaches only to x = 0.5.
            case "passing beside": ray = new Ray(new Vector3(0.6f, 0, 0), Vector3.forward); break;
        }
        Assert.False(KilnEngine.Physics.Raycast(ray, out _, max, mask), case_);
    }

    [Fact]
    public void Layer_masks_select_layers_and_triggers_can_be_asked_for()
    {
        var box = Box("box", new Vector3(0, 0, 5), layer: 8);
        // The name has to be registered before GetMask can turn "Terrain" into the bit for layer
        // 8.
        LayerMask.SetLayerName(8, "Terrain");
        var ray = new Ray(Vector3.zero, Vector3.forward);
        Assert.True(KilnEngine.Physics.Raycast(ray, out _, 100f, LayerMask.GetMask("Terrain")));
        Assert.False(KilnEngine.Physics.Raycast(ray, out _, 100f, LayerMask.GetMask("Default", "Water")));
        box.IsTrigger = true;
        // A mask of -1 has all bits set, so only hitTriggers decides here; the "trigger" row of
        // Misses shows the default leaves triggers out.
        Assert.True(KilnEngine.Physics.Raycast(ray, out _, 100f, -1, hitTriggers: true));
        Assert.Equal(-1, LayerMask.NameToLayer("No such layer"));
    }

    [Fact]
    public void A_collider_moves_with_its_node()
    {
        var box = Box("box", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.zero, Vector3.forward);
        Assert.True(KilnEngine.Physics.Raycast(ray, out _));
        // No loop step runs between the move and the next cast, so the new position must count at
        // once.
        box.Transform.Position = new Vector3(3, 0, 5);
        Assert.False(KilnEngine.Physics.Raycast(ray, out _));
        // The centre is an offset from the node: 3 - 3 = 0 puts the box back on the ray.
        box.Center = new Vector3(-3, 0, 0);
        Assert.True(KilnEngine.Physics.Raycast(ray, out _));
    }
}
