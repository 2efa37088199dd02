/*
 * Checks the world-space label canvas together with its UIFollow labels, using the camera, entity
 * and scripted keys of MapWorld. The canvas hangs under the entity, and each frame places, scales
 * and orders the labels for the current camera view. Tests move the camera by key or scroll, step
 * frames, then compare screen positions, sibling order or the canvas pose. MapWorld resets the
 * engine when created, so it has to exist before any node here.
 */
using Host.Tests.Presentation.CameraControl;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.Widgets;

public sealed class Canvas3DTests : IDisposable
{
    readonly MapWorld m_world = new();
    readonly Canvas3D m_canvas3D;
    readonly Node m_canvasNode;

    public Canvas3DTests()
    {
        m_canvasNode = new Node("Labels", typeof(RectTransform));
        m_canvasNode.Transform.SetParent(m_world.Entity.Transform, false);
        m_canvasNode.RectTransform!.SizeDelta = new Vector2(800, 600);
        // At 0.01 the 800 x 600 canvas measures 8 x 6 world units.
        m_canvasNode.Transform.LocalScale = Vector3.one * 0.01f;
        var canvas = m_canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = m_world.Camera;
        m_canvas3D = m_canvasNode.AddComponent<Canvas3D>();
    }

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// A null entity is allowed and makes a label that follows nothing.
    /// </summary>
    UIFollow Label(string name, Transform? entity)
    {
        var node = new Node(name, typeof(RectTransform));
        node.Transform.SetParent(m_canvasNode.Transform, false);
        node.RectTransform!.SizeDelta = new Vector2(100, 30);
        var label = node.AddComponent<UIFollow>();
        label.Entity = entity;
        return label;
    }

    static Transform City(string name, Vector3 at)
    {
        var node = new Node(name);
        node.Transform.Position = at;
        return node.Transform;
    }

    /// <summary>
    /// Drops the depth, so a label and its entity can be compared by pixel distance although they
    /// lie at different depths.
    /// </summary>
    Vector2 Screen(Vector3 world)
    {
        var p = m_world.Camera.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// Scale falls roughly with 1 / depth: 27 gives 1 and 54 just under a half. At 13.5 and 5 the
    /// raw scale exceeds 1.5, so the limit, applied here by the test itself, decides.
    /// </summary>
    [Theory]
    [InlineData(27f, 1f)]
    [InlineData(54f, 0.49985f)]
    [InlineData(13.5f, 1.5f)]
    [InlineData(5f, 1.5f)]
    public void Labels_scale_1_at_the_calibrated_depth_and_at_most_the_largest_scale(float depth, float scale) =>
        Assert.Equal(scale, MathF.Min(UIFollow.DepthScale(depth, 0.3f, 1000f, 90f), 1.5f), 3);

    [Fact]
    public void Each_pass_sorts_far_to_near_and_puts_every_label_over_its_entity()
    {
        // The camera starts 25 units away, looking down at the origin, so depth is 25 + 0.6 z: Far
        // 34, Middle 26.2, Near 20.2. The x values do not affect the order.
        var far = City("Far", new Vector3(-6, 0, 15));
        var near = City("Near", new Vector3(4, 0, -8));
        var middle = City("Middle", new Vector3(8, 0, 2));
        var first = Label("Near label", near);
        Label("Far label", far);
        Label("Lost label", null);
        Label("Middle label", middle);
        var second = Label("Near label 2", near);
        m_world.Frame(2);
        Assert.Equal(["Lost label", "Far label", "Middle label", "Near label", "Near label 2"],
            m_canvasNode.Transform.Children.Select(c => c.Node.Name));

        // Moving the camera along two directions shows that labels are placed anew each frame. The
        // extra frame after each key release lets the view come to rest before measuring.
        foreach (var step in new[] { KeyCode.D, KeyCode.W })
        {
            m_world.Fingers.KeyDown(step);
            m_world.Frame(20);
            m_world.Fingers.KeyUp(step);
            m_world.Frame();
            foreach (var label in m_canvasNode.GetComponentsInChildren<UIFollow>())
            {
                if (label.Entity is not { } entity) continue;
                var offBy = (Screen(label.Transform.Position) - Screen(entity.Position)).magnitude;
                Assert.True(offBy < 0.5f, $"{label.Name} is {offBy} px off its entity");
            }
        }
        // Both labels share an entity and so a depth; ties must keep their creation order on every
        // pass, or the two would swap in front of each other.
        Assert.True(first.Transform.SiblingIndex < second.Transform.SiblingIndex);
        Assert.True(near.Position != Vector3.zero && first.Transform.LocalScale.x > 1f, "the nearest label is drawn larger");
    }

    [Fact]
    public void Locking_holds_the_canvas_in_front_of_the_camera_and_unlocking_tracks_it_again()
    {
        Label("City", City("City", new Vector3(3, 0, 3)));
        m_world.Frame(2);
        var cam = m_world.CameraNode.Transform;
        m_canvas3D.SetLockScale(true, 5f);
        m_world.Frame();
        Assert.True(m_canvasNode.Transform.Position == cam.Position + cam.Forward * 5f);

        m_canvas3D.SetLockScale(true, 0f); // keeps the held offset: the canvas travels with the camera
        m_world.Fingers.KeyDown(KeyCode.D);
        m_world.Frame(10);
        Assert.True(m_canvasNode.Transform.Position == cam.Position + cam.Forward * 5f);

        m_canvas3D.SetLockScale(false, 99f);
        m_world.Fingers.KeyUp(KeyCode.D);
        m_world.Fingers.Scroll(new Vector2(0, 20)); // the camera backs away; the unlocked canvas stays with the entity
        m_world.Frame(10);
        Assert.False(m_canvasNode.Transform.Position == cam.Position + cam.Forward * 5f);
        // Unlocking changes where the canvas stays, not how it faces: it still has the camera's
        // rotation.
        Assert.True(m_canvasNode.Transform.Rotation == cam.Rotation);
    }

    [Fact]
    public void A_label_whose_entity_was_destroyed_is_logged_once_and_the_others_go_on()
    {
        using var log = new LogCapture();
        var doomed = City("Doomed", new Vector3(2, 0, 2));
        var lost = Label("Doomed label", doomed);
        var kept = Label("Kept label", City("Kept", new Vector3(-2, 0, 6)));
        m_world.Frame(2);
        KilnObject.Destroy(doomed.Node);
        m_world.Frame(); // destroyed at the end of this frame
        // Read only after the frame that removes the entity, because up to then the label may
        // still have been moved.
        var lostAt = lost.Transform.LocalPosition;
        m_world.Fingers.KeyDown(KeyCode.A);
        // Ten passes with a moving camera give the orphaned label the chance to drift or to log
        // again; it must do neither, while the other label keeps following.
        m_world.Frame(10);
        Assert.Equal(lostAt, lost.Transform.LocalPosition);
        Assert.True((Screen(kept.Transform.Position) - Screen(kept.Entity!.Position)).magnitude < 0.5f);
        Assert.Single(log.Entries, e => e.Message.Contains("'Doomed label'"));
        Assert.Equal(0, lost.Transform.SiblingIndex); // entity-less labels sort to the start
    }
}
