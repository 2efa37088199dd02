/*
 * Checks the KilnHelper and MaterialUtil functions that work on live scene objects: camera stacks,
 * ray hits, view-to-local conversion, timelines, quality levels, renderer overrides and destroyed
 * objects. The constructor resets the engine, so each case starts without the cameras and nodes of
 * the one before. That matters most where the presence of a main camera decides the outcome.
 * Expected positions follow from the poses each test sets and can be worked out by hand.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

public class KilnHelperWorldTests
{
    public KilnHelperWorldTests() => Engine.Reset();

    /// <summary>
    /// Cameras are untagged by default, so a test has a main camera only when it asks for one by
    /// tag.
    /// </summary>
    static Camera NewCamera(string name, string tag = "Untagged")
    {
        var node = new Node(name) { Tag = tag };
        return node.AddComponent<Camera>();
    }

    [Fact]
    public void Camera_stack_inserts_at_the_index_appends_for_negative_and_removes_the_first_occurrence()
    {
        var main = NewCamera("Main");
        Camera a = NewCamera("A"), b = NewCamera("B"), c = NewCamera("C");
        // The integer 1 selects Overlay and 0 selects Base. Overlay is tried first, so that the
        // return to Base is a real change.
        KilnHelper.SetCameraRenderType(a, 1);
        Assert.Equal(CameraRenderType.Overlay, a.RenderType);
        KilnHelper.SetCameraRenderType(a, 0);
        Assert.Equal(CameraRenderType.Base, a.RenderType);

        KilnHelper.AddCameraToCameraStack(main, a, -1);
        KilnHelper.AddCameraToCameraStack(main, b, -1);
        // The stack grows from a, b to c, a, b here, and the last call appends a again. A camera
        // may therefore stand in the stack twice.
        KilnHelper.AddCameraToCameraStack(main, c, 0);
        KilnHelper.AddCameraToCameraStack(main, a, 99); // past the end: appended rather than thrown
        Assert.Equal(new[] { c, a, b, a }, main.Stack);

        // Takes out the a at index 1 and leaves the later one at the end.
        KilnHelper.RemoveCameraFromCameraStack(main, a);
        Assert.Equal(new[] { c, b, a }, main.Stack);
        // A null owner and a null camera are both ignored, so the count stays at 3.
        KilnHelper.AddCameraToCameraStack(null, a, 0);
        KilnHelper.RemoveCameraFromCameraStack(main, null);
        Assert.Equal(3, main.Stack.Count);
    }

    [Fact]
    public void Viewport_ray_hits_in_the_transforms_local_space_and_misses_give_zero()
    {
        var cam = NewCamera("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var ground = new Node("Ground");
        ground.Transform.Position = new Vector3(0, 0, 5);
        // A box 1 deep centred at z = 5 has its front face at 4.5, which is 14.5 from the camera
        // at z = -10. A range of 100 reaches it and a range of 5 does not.
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        var map = new Node("Map");
        map.Transform.Position = new Vector3(1, 2, 3);

        Assert.True(KilnHelper.GetMapLocalPositionbyViewportPosition(cam, new Vector3(0.5f, 0.5f, 0), map.Transform, 100f, out var local));
        // The ray through the viewport centre hits at (0, 0, 4.5). Taking away the map's position
        // (1, 2, 3) leaves (-1, -2, 1.5).
        Assert.Equal(-1f, local.x, 3);
        Assert.Equal(-2f, local.y, 3);
        Assert.Equal(1.5f, local.z, 3); // front face at z = 4.5, seen from the map at z = 3

        // The variable still holds the earlier hit, so reading zero afterwards proves that a miss
        // overwrites it.
        Assert.False(KilnHelper.GetMapLocalPositionbyViewportPosition(cam, new Vector3(0.5f, 0.5f, 0), map.Transform, 5f, out local));
        Assert.Equal(Vector3.zero, local);
        // The range is long enough again, so the layer alone makes this ray miss.
        ground.Layer = LayerMask.IgnoreRaycastLayer;
        Assert.False(KilnHelper.GetMapLocalPositionbyViewportPosition(cam, new Vector3(0.5f, 0.5f, 0), map.Transform, 100f, out _));
    }

    [Fact]
    public void View2Local_needs_a_main_camera_and_converts_through_the_screen()
    {
        var canvasNode = new Node("Canvas");
        canvasNode.AddComponent<Canvas>();
        var rect = new Node("Panel").AddComponent<RectTransform>();
        rect.Transform.SetParent(canvasNode.Transform, false);
        rect.Transform.Position = new Vector3(100, 200, 0);

        // No camera exists yet, so the conversion fails and gives zero.
        Assert.False(KilnHelper.View2Local(rect, new Vector2(0.5f, 0.5f), null, out var none));
        Assert.Equal(Vector2.zero, none);

        var main = NewCamera("Main", Camera.MainCameraTag);
        Assert.True(KilnHelper.View2Local(rect, new Vector2(0.5f, 0.25f), null, out var local));
        // With no camera passed, the viewport point is scaled to screen pixels and the panel's
        // position (100, 200) is taken away.
        Assert.Equal(new Vector2(Screen.Width * 0.5f - 100, Screen.Height * 0.25f - 200), local);

        // through a camera: the ray meets the rect's plane 10 units ahead; the viewport centre is the view axis
        rect.Transform.Position = new Vector3(1, 2, 10);
        // The camera is at the origin, so the ray meets the plane at (0, 0, 10). Relative to the
        // panel at (1, 2, 10) that is (-1, -2).
        Assert.True(KilnHelper.View2Local(rect, new Vector2(0.5f, 0.5f), main, out local));
        Assert.Equal(-1f, local.x, 3);
        Assert.Equal(-2f, local.y, 3);
    }

    [Fact]
    public void SetPlayableDirector_applies_the_timeline_at_the_players_time()
    {
        var shown = new Node("Shown");
        var timeline = new Timeline();
        timeline.Tracks.Add(new ActivationTrack { Target = shown, Clips = { new TimelineClip(1, 2) } });
        var player = new Node("Director").AddComponent<TimelinePlayer>();
        player.Asset = timeline;

        // Time 0.5 must switch the node off and time 2 must switch it on. The helper is called
        // after each change of Time, because the test expects the call to apply the state.
        player.Time = 0.5;
        KilnHelper.SetPlayableDirector(player);
        Assert.False(shown.ActiveSelf);
        player.Time = 2;
        KilnHelper.SetPlayableDirector(player);
        Assert.True(shown.ActiveSelf);

        // An asset that is not a timeline is an error here, not something to pass over.
        player.Asset = new Texture2D("not a timeline", 1, 1);
        Assert.Throws<InvalidOperationException>(() => KilnHelper.SetPlayableDirector(player));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    public void Quality_level_is_set_within_the_engines_levels(int requested, int expected)
    {
        // The level is engine-wide, so it is read first and put back in the finally block. The
        // inline cases show requests held to 0 to 2: 7 becomes 2 and -3 becomes 0.
        int before = KilnHelper.GetCurrentQualityLevel();
        try
        {
            KilnHelper.SetQualityLevel(requested);
            Assert.Equal(expected, KilnHelper.GetCurrentQualityLevel());
        }
        finally { KilnHelper.SetQualityLevel(before); }
    }

    [Fact]
    public void Property_colour_replaces_every_override_and_leaves_the_shared_material()
    {
        var shared = new Material { Color = Color.white };
        var renderer = new Node("Cube").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        // Gives the renderer an unrelated override first. Its absence later shows that setting the
        // colour replaces the whole set and does not merge into it.
        var other = new MaterialOverrides();
        other.SetFloat("_Value", 3f);
        renderer.SetOverrides(other);

        MaterialUtil.SetRendererPropertyColor(renderer, "_Color", Color.red);
        var block = MaterialUtil.GetRendererPropertyBlock(renderer)!;
        Assert.True(block.TryGetColor("_Color", out var c));
        Assert.Equal(Color.red, c);
        Assert.False(block.HasProperty("_Value"));
        // The colour must live in the overrides alone: the shared material stays white for its
        // other users, and the renderer gets no material of its own.
        Assert.Equal(Color.white, shared.Color);
        Assert.False(renderer.HasOwnMaterial);
        Assert.Equal(Color.red, renderer.EffectiveColor);

        block.SetColor("_Color", Color.blue); // the block is a copy
        Assert.Equal(Color.red, renderer.EffectiveColor);
        Assert.Null(MaterialUtil.GetRendererPropertyBlock(null));
    }

    [Fact]
    public void IsNull_tells_missing_and_destroyed_objects()
    {
        var node = new Node("n");
        // The transform is fetched while the node is alive, so the later check runs on a reference
        // whose object has been destroyed. DestroyImmediate needs no frame step for that.
        Transform transform = node.Transform;
        Assert.False(node.IsNull());
        Assert.False(transform.IsNull());
        KilnObject.DestroyImmediate(node);
        Assert.True(node.IsNull());
        Assert.True(transform.IsNull());
        Assert.True(((KilnObject?)null).IsNull());
    }
}
