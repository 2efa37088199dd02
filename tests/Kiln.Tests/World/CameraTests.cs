/*
 * Checks camera projection, rays, viewport, culling and the choice and order of cameras on an
 * 800x600 headless screen. Most tests build cameras with MakeCamera and compare vectors with Near.
 * Projected points carry pixels in x and y, counted from the lower-left corner, and the distance
 * in front of the camera in z. The expected numbers follow from the 4:3 aspect and the default
 * vertical field of view of 90 degrees, where half the view's height equals the depth.
 */
using KilnEngine;

namespace Kiln.Tests.World;

public class CameraTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so this runs before each one. The tests of
    /// Camera.Main and BaseCamerasInOrder depend on no other cameras being alive.
    /// </summary>
    public CameraTests()
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
    }

    /// <summary>
    /// The position must be set before LookAt, because the direction to the target is taken from
    /// where the node stands.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 90f)
    {
        var node = new Node("cam");
        node.Transform.Position = position;
        node.Transform.LookAt(lookAt);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Measures the length of the whole difference, so an error in depth counts as much as one in
    /// pixels.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 10f, 400f, 300f)]     // straight ahead: the centre
    [InlineData(13.3333f, 0f, 10f, 800f, 300f)] // half-width at 90 degrees vertical fov is z * aspect
    [InlineData(0f, 10f, 10f, 400f, 600f)]    // top edge; +Y is up on screen
    [InlineData(-6.6667f, -5f, 10f, 200f, 150f)]
    public void World_to_screen_follows_the_perspective_of_a_camera_looking_along_z(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(Vector3.zero, Vector3.forward);
        // For the last row the half-width at depth 10 is 13.3333, so x = -6.6667 is half way left:
        // 400 - 200 = 200. Likewise y = -5 gives 300 - 150 = 150. The loose tolerance absorbs the
        // rounded inputs.
        Near(new Vector3(sx, sy, z), cam.WorldToScreenPoint(new Vector3(x, y, z)), 0.05f);
    }

    [Fact]
    public void Projection_follows_every_change_of_the_camera_pose_after_the_first_use()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.forward);
        var point = new Vector3(1, 2, 10);
        // The moves build on each other: each starts from the pose the previous one left, and
        // "parent moved" needs the rig that "parented" attached.
        var moves = new (string What, Action Move)[]
        {
            ("moved", () => cam.Transform.Position = new Vector3(2, 0, -3)),
            ("turned", () => cam.Transform.LookAt(new Vector3(3, 1, 10))),
            ("parented", () => { var rig = new Node("rig"); rig.Transform.Position = new Vector3(0, 5, 0); cam.Transform.SetParent(rig.Transform, false); }),
            ("parent moved", () => cam.Transform.Parent!.Position = new Vector3(-4, 5, 0)),
            ("back at the root", () => cam.Transform.SetParent(null, true)),
        };
        foreach (var (what, move) in moves)
        {
            // Projecting before the move makes sure the camera has been used in its old pose, so a
            // result kept from that pose would show up below.
            var before = cam.WorldToScreenPoint(point);
            move();
            // A new camera at the same world pose has no earlier state and serves as the
            // reference. It is rebuilt from position and forward direction only, which suffices
            // while no move rolls the camera.
            var fresh = MakeCamera(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward);
            var after = cam.WorldToScreenPoint(point);
            // Detaching with true keeps the world pose, so the last move may leave the projection
            // as it was. Every other move has to change it.
            Assert.True((after - before).magnitude > 1e-3f || what == "back at the root", $"{what}: the projection did not change");
            Near(fresh.WorldToScreenPoint(point), after, 1e-2f);
            KilnObject.DestroyImmediate(fresh.Node);
        }
    }

    [Theory]
    [InlineData(3f, 4f, -7f, 1f, 0f, 2f, 60f)]
    [InlineData(-10f, 20f, 5f, 0f, 0f, 0f, 35f)]
    [InlineData(0f, 5f, 0f, 0.01f, 0f, 3f, 100f)]
    public void Screen_and_world_points_round_trip_for_a_posed_camera(float px, float py, float pz, float tx, float ty, float tz, float fov)
    {
        var cam = MakeCamera(new Vector3(px, py, pz), new Vector3(tx, ty, tz), fov);
        foreach (var p in new[] { new Vector3(tx, ty, tz), new Vector3(tx + 1, ty - 2, tz + 0.5f), new Vector3(tx - 3, ty + 1, tz - 1) })
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.z > 0, "the point lies in front of the camera");
            // The depth in s.z is what lets a screen point be turned back into a single world
            // point.
            Near(p, cam.ScreenToWorldPoint(s), 1e-2f);
            var ray = cam.ScreenPointToRay(s);
            // The dot product is the distance along the ray to the place nearest p, which holds
            // for a direction of unit length.
            var along = Vector3.Dot(p - ray.origin, ray.direction);
            Near(p, ray.GetPoint(along), 1e-2f); // the ray through a point's screen position passes through the point
        }
    }

    [Fact]
    public void Centre_ray_starts_on_the_near_plane_and_points_forward()
    {
        var cam = MakeCamera(new Vector3(0, 2, -5), new Vector3(0, 2, 5));
        var ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        Near(new Vector3(0, 2, -5 + cam.NearClip), ray.origin);
        Near(Vector3.forward, ray.direction);
    }

    [Fact]
    public void Viewport_maps_screen_points_into_its_part_of_the_target()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.forward);
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        // The viewport is given in fractions of the target: half of 800 starts at pixel 400 and is
        // 400 wide. The centre therefore moves to x = 600, and the aspect follows this part, not
        // the screen.
        Assert.Equal(new Rect(400, 0, 400, 600), cam.PixelRect);
        Near(new Vector3(600, 300, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Assert.Equal(400f / 600f, cam.Aspect, 4);
    }

    [Fact]
    public void Orthographic_cameras_ignore_distance()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.forward);
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        // The size is half the view's height, so the half-width is 5 * 800 / 600 = 6.667 and this
        // point is the top right corner. It stays there at depth 3 and at 30; only z changes.
        Near(new Vector3(800, 600, 3), cam.WorldToScreenPoint(new Vector3(5 * 800f / 600f, 5, 3)));
        Near(new Vector3(800, 600, 30), cam.WorldToScreenPoint(new Vector3(5 * 800f / 600f, 5, 30)));
        Near(Vector3.forward, cam.ScreenPointToRay(new Vector3(10, 10, 0)).direction);
    }

    [Fact]
    public void Render_texture_target_sets_the_pixel_size()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.forward);
        cam.TargetTexture = new RenderTexture(64, 32);
        // The texture replaces the 800x600 screen as the source of pixel sizes, which puts the
        // centre at (32, 16).
        Assert.Equal(new Rect(0, 0, 64, 32), cam.PixelRect);
        Near(new Vector3(32, 16, 4), cam.WorldToScreenPoint(new Vector3(0, 0, 4)));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -5f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, 2000f, 1f, false)]   // beyond the far plane
    [InlineData(14.5f, 0f, 10f, 1f, true)]   // just outside the right edge, but its radius reaches in
    [InlineData(20f, 0f, 10f, 1f, false)]
    [InlineData(0f, 0f, 0.1f, 0.3f, true)]   // straddles the near plane
    public void Culling_keeps_spheres_that_reach_the_view(float x, float y, float z, float radius, bool visible)
    {
        var cam = MakeCamera(Vector3.zero, Vector3.forward);
        // At depth 10 the right edge is at x = 13.33, but the distance that counts is square to
        // the slanted side plane. For x = 14.5 it is 1.17 * 0.6 = 0.7, less than the radius 1; for
        // x = 20 it is 4.
        Assert.Equal(visible, cam.MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Base_cameras_draw_by_depth_and_stacks_keep_only_live_overlays_in_order()
    {
        // The later camera is created first, so creation order cannot produce the expected result.
        var late = MakeCamera(Vector3.zero, Vector3.forward); late.Depth = 5;
        var early = MakeCamera(Vector3.zero, Vector3.forward); early.Depth = -1;
        var o1 = MakeCamera(Vector3.zero, Vector3.forward); o1.RenderType = CameraRenderType.Overlay;
        var o2 = MakeCamera(Vector3.zero, Vector3.forward); o2.RenderType = CameraRenderType.Overlay;
        var notOverlay = MakeCamera(Vector3.zero, Vector3.forward);
        // A base camera in the stack is passed over there but still draws on its own, at a default
        // depth between -1 and 5. The overlays keep the order of the list, o2 before o1.
        early.Stack.AddRange([o2, notOverlay, o1]);
        Assert.Equal(new[] { early, notOverlay, late }, Camera.BaseCamerasInOrder());
        Assert.Equal(new[] { o2, o1 }, early.ActiveStack().ToArray());
        // Disabling an overlay is enough to drop it from the active stack; the list itself is not
        // edited.
        o2.Enabled = false;
        Assert.Equal(new[] { o1 }, early.ActiveStack().ToArray());
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main()
    {
        Assert.Null(Camera.Main);
        var a = MakeCamera(Vector3.zero, Vector3.forward);
        Assert.Null(Camera.Main);
        a.Node.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        // The component stays enabled here, but an inactive node also rules a camera out.
        a.Node.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
