/*
 * Checks how `CameraMove` shifts the followed entity over the map by mouse, touch or keys, with
 * the camera trailing at a fixed offset. Input is fed through `MapWorld.Fingers` and takes effect
 * when a frame runs, so pressing, moving and releasing are separated by frames where the order
 * matters. Drags leave a glide after release, keys do not, and the move box limits where the
 * entity can go.
 */
using Game.Camera;
using KilnEngine;

namespace Host.Tests.Presentation.CameraControl;

public sealed class CameraMoveTests : IDisposable
{
    public void Dispose() => Engine.Reset();

    static Vector3 At(MapWorld w) => w.Entity.Transform.Position;

    [Fact]
    public void A_mouse_drag_pans_the_map_with_the_pointer_and_glides_on_after_release_until_the_glide_dies_out()
    {
        var w = new MapWorld();
        w.Fingers.MoveMouse(new Vector2(400, 300));
        w.Frame(2);
        w.Fingers.MouseDown();
        w.Frame();
        for (int i = 1; i <= 10; i++)
        {
            w.Fingers.MoveMouse(new Vector2(400 + i, 300));
            w.Frame();
        }
        // 1 px a frame: 0.1 axis / 96 dpi x 100 units = 0.104 units the other way, so the map follows the pointer
        Assert.Equal(-10 * 0.1f / 96f * 100f, At(w).x, 3);
        Assert.True(w.Move!.IsDragging());
        // Read before the release, so that the glide can be measured from the last dragged
        // position.
        float released = At(w).x;
        w.Fingers.MouseUp();
        w.Frame();
        Assert.False(w.Move.IsDragging());
        Assert.True(At(w).x < released - 0.05f, "the glide goes on after release");
        // Five seconds at 60 frames a second let the glide fade; the next 60 frames then confirm
        // that the entity has come to rest.
        w.Frame(300);
        float rest = At(w).x;
        w.Frame(60);
        Assert.Equal(rest, At(w).x, 3);
        Assert.InRange(released - rest, 2.2f, 3f); // 6.25 units/s decaying to a tenth per second: v / ln 10 = 2.7
        Assert.Equal(0f, At(w).y);
        Assert.Equal(At(w) - w.Follow.Offset, w.CameraNode.Transform.Position); // the camera followed in the same frames
    }

    [Fact]
    public void Keys_move_at_speed_and_stop_the_moment_they_are_released()
    {
        var w = new MapWorld();
        w.Frame();
        w.Fingers.KeyDown(KeyCode.W);
        w.Fingers.KeyDown(KeyCode.RightArrow);
        w.Frame(30);
        // Half a second gives 5 units on each axis, so the speed is 10 units a second per axis and
        // a diagonal is not shortened.
        Assert.True(At(w) == new Vector3(5, 0, 5), $"entity at {At(w)}");
        var stopped = At(w);
        w.Fingers.KeyUp(KeyCode.W);
        w.Fingers.KeyUp(KeyCode.RightArrow);
        w.Frame(30);
        // Exact equality is intended: even a tiny glide after the keys are released would fail.
        Assert.Equal(stopped, At(w));
        Assert.True(w.Move!.IsCameraMoving(0)); // a threshold of 0 is always met
        Assert.False(w.Move.IsCameraMoving(0.001));
    }

    [Theory]
    [InlineData(KeyCode.W, 0f, 20f)]
    [InlineData(KeyCode.S, 0f, -20f)]
    [InlineData(KeyCode.A, -20f, 0f)]
    [InlineData(KeyCode.D, 20f, 0f)]
    public void The_entity_never_leaves_the_box_and_keeps_its_height(KeyCode key, float x, float z)
    {
        var w = new MapWorld();
        w.Entity.Transform.Position = new Vector3(0, 1.5f, 0);
        // The entity was moved by hand, so following is started again before the first frame.
        w.Follow.StartFollow();
        w.Frame();
        w.Fingers.KeyDown(key);
        // Ten seconds at 10 units a second would cover 100 units, far beyond the edge at 20, so
        // the entity is pressed against the box for most of the run.
        w.Frame(600);
        Assert.Equal(new Vector3(x, 1.5f, z), At(w));
    }

    [Fact]
    public void A_box_without_area_or_no_box_at_all_is_logged_once_and_never_stops_the_frames()
    {
        using var log = new LogCapture();
        // The box has height but no extent in x and z, which leaves the entity no room, so it
        // stays put. Without a box it moves freely, 5 units in 30 frames.
        var flat = new MapWorld(boxSize: new Vector3(0, 1, 0));
        flat.Fingers.KeyDown(KeyCode.D);
        flat.Frame(30);
        Assert.Equal(Vector3.zero, At(flat));
        Assert.Single(log.Entries, e => e.Message.Contains("has no area"));

        var open = new MapWorld(withBox: false);
        open.Fingers.KeyDown(KeyCode.D);
        open.Frame(30);
        Assert.Equal(5f, At(open).x, 3);
        Assert.Single(log.Entries, e => e.Message.Contains("no move box"));
    }

    [Fact]
    public void A_finger_held_still_stops_the_glide_but_one_lifted_while_moving_glides_on()
    {
        var w = new MapWorld();
        w.Frame();
        w.Fingers.TouchDown(0, new Vector2(400, 300));
        w.Frame();
        Assert.True(w.Move!.IsDragging()); // the frame a touch begins counts as dragging
        for (int i = 1; i <= 5; i++)
        {
            w.Fingers.TouchMove(0, new Vector2(400, 300 + 10 * i));
            w.Frame();
        }
        // The wait outlasts the time after which a still finger loses its glide speed; a shorter
        // one would let the release below glide.
        w.Frame(10); // still for 10 frames, over 100 ms
        float held = At(w).z;
        w.Fingers.TouchUp(0);
        w.Frame(60);
        Assert.Equal(held, At(w).z, 4);

        w.Fingers.TouchDown(0, new Vector2(400, 300));
        w.Frame();
        for (int i = 1; i <= 5; i++)
        {
            w.Fingers.TouchMove(0, new Vector2(400, 300 + 10 * i));
            w.Frame();
        }
        // The second drag lifts the finger right after its last move, so the speed is still fresh.
        // Dragging up moves the entity towards negative z, and the glide continues that way.
        float lifted = At(w).z;
        w.Fingers.TouchUp(0);
        w.Frame(60);
        Assert.True(At(w).z < lifted - 0.1f, $"glide from {lifted} to {At(w).z}");
    }

    [Fact]
    public void A_drag_that_starts_on_the_ui_panel_does_not_pan()
    {
        var w = new MapWorld(uiPanel: new Rect(0, 0, 300, 300));
        w.Fingers.MoveMouse(new Vector2(100, 100));
        w.Frame(2);
        w.Fingers.MouseDown();
        // The pointer runs from x = 100 to 200 at y = 100, inside the 300 x 300 panel throughout.
        for (int i = 1; i <= 10; i++)
        {
            w.Fingers.MoveMouse(new Vector2(100 + 10 * i, 100));
            w.Frame();
        }
        w.Fingers.MouseUp();
        w.Frame(10);
        Assert.Equal(Vector3.zero, At(w));

        w.Fingers.MoveMouse(new Vector2(600, 400)); // the same drag beside the panel pans
        w.Frame();
        w.Fingers.MouseDown();
        w.Frame();
        w.Fingers.MoveMouse(new Vector2(650, 400));
        w.Frame();
        // 50 px should pan about 50 x 0.1 / 96 x 100 = 5.2 units; the loose bound just tells
        // panning from standing still.
        Assert.True(At(w).x < -1f);
    }
}
