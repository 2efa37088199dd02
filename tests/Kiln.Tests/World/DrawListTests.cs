/*
 * Checks which mesh renderers a camera's draw list takes in and how it sorts them. Each test
 * places meshes with Mesh in front of a camera at the origin that looks along +Z, calls Build, and
 * only then reads the Opaque and Blended lists.
 */
using KilnEngine;

namespace Kiln.Tests.World;

public class DrawListTests
{
    public DrawListTests()
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
    }

    /// <summary>
    /// The alpha of the colour decides the list: a value of 1 ends up in Opaque, 0.5 in Blended.
    /// </summary>
    static MeshRenderer Mesh(string name, Vector3 at, Color color, int layer = 0)
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = at;
        var r = node.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Color = color };
        return r;
    }

    [Fact]
    public void Culls_by_view_and_layer_then_orders_opaque_front_to_back_and_blended_back_to_front()
    {
        var cam = new Node("cam").AddComponent<Camera>();
        // Clears bit 9 alone, so the camera sees every layer but that one.
        cam.CullingMask = ~(1 << 9);
        // Created before the near mesh, so that sorting by distance has to swap them.
        var far = Mesh("far", new Vector3(0, 0, 30), Color.red);
        var near = Mesh("near", new Vector3(0, 0, 5), Color.red);
        Mesh("behind", new Vector3(0, 0, -5), Color.red);
        Mesh("hidden layer", new Vector3(0, 0, 8), Color.red, layer: 9);
        var glassFar = Mesh("glass far", new Vector3(1, 0, 20), new Color(1, 1, 1, 0.5f));
        var glassNear = Mesh("glass near", new Vector3(1, 0, 10), new Color(1, 1, 1, 0.5f));
        var list = new WorldDrawList();
        list.Build(cam);
        Assert.Equal(new[] { near, far }, list.Opaque.Select(i => i.Renderer));
        Assert.Equal(new[] { glassFar, glassNear }, list.Blended.Select(i => i.Renderer));
        // Two meshes are left out, one behind the camera and one on the masked layer, yet the
        // count is 1: it is not the total of everything skipped.
        Assert.Equal(1, list.Culled);
    }

    [Fact]
    public void Disabled_renderers_and_inactive_nodes_are_not_drawn()
    {
        var cam = new Node("cam").AddComponent<Camera>();
        var a = Mesh("a", new Vector3(0, 0, 5), Color.red);
        var b = Mesh("b", new Vector3(0, 0, 6), Color.red);
        // Both meshes stand in view, so only these switches keep them out: one on the component,
        // one on the node.
        a.Enabled = false;
        b.Node.SetActive(false);
        var list = new WorldDrawList();
        list.Build(cam);
        Assert.Empty(list.Opaque);
    }
}
