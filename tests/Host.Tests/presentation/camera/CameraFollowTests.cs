/*
 * Checks how `CameraFollow` places the camera relative to an entity: zooming by wheel, pinch or
 * call, avoiding walls, orbiting and changing the entity. Each test builds a `MapWorld`, feeds
 * input through `Fingers` and advances frames, as the camera reacts to input during a frame. The
 * camera starts at (0, 20, -15) with the entity at the origin, so the distance starts at 25, on
 * which most expected numbers rest.
 */
using Game.Camera;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.CameraControl;

public sealed class CameraFollowTests : IDisposable
{
    public void Dispose() => Engine.Reset();

    public enum Zoom { WheelAway, WheelFarIn, WheelFarOut, SetZero }

    /// <summary>
    /// From 25, a wheel of 40 notches adds 40 x 0.1 x 5 = 20 and gives 45; -100 notches would give
    /// -25 and is held at 0.1. The distance then springs to the nearer edge of the band from 10 to
    /// 40.
    /// </summary>
    [Theory]
    [InlineData(Zoom.WheelAway, 25.5f, 25.5f)] // one notch: 0.1 of axis x 5 units; inside the band it stays
    [InlineData(Zoom.WheelFarIn, 0.1f, 10f)] // below 0.1 yields exactly 0.1, then springs up to the band
    [InlineData(Zoom.WheelFarOut, 45f, 40f)]
    [InlineData(Zoom.SetZero, 0.1f, 10f)]
    public void Zoom_steps_set_the_distance_and_outside_the_band_it_springs_back_within_a_second(Zoom how, float stepped, float settled)
    {
        var w = new MapWorld();
        var heard = new List<float>();
        w.Frame();
        w.Follow.SetDistance(25f, heard.Add);
        Assert.Empty(heard); // setting the callback does not call it
        switch (how)
        {
            case Zoom.WheelAway: w.Fingers.Scroll(new Vector2(0, 1)); break;
            case Zoom.WheelFarIn: w.Fingers.Scroll(new Vector2(0, -100)); break;
            case Zoom.WheelFarOut: w.Fingers.Scroll(new Vector2(0, 40)); break;
        }
        if (how == Zoom.SetZero)
        {
            w.Follow.SetDistance(0f); // runs one late update at once, whose spring already lifts it a little
            Assert.InRange(w.Distance, 0.1f, 0.5f);
        }
        else w.Frame();
        // The callback hears the stepped distance once for a wheel step, not the values of the
        // spring; a distance set from code is not reported to it.
        Assert.Equal(how == Zoom.SetZero ? [] : new[] { stepped }, heard.Select(d => MathF.Round(d, 3)));
        w.Frame(60);
        Assert.InRange(w.Distance, settled - 0.25f, settled + 0.25f);
        // The first 60 frames must come within 0.25 of the edge; the further 120 check that it
        // settles there and does not swing on.
        w.Frame(120);
        Assert.Equal(settled, w.Distance, 1);
    }

    [Fact]
    public void Fingers_coming_closer_by_an_inch_of_spread_move_the_camera_15_units_away_and_an_unchanged_spread_does_nothing()
    {
        var w = new MapWorld();
        w.Frame();
        w.Fingers.TouchDown(0, new Vector2(300, 300));
        w.Fingers.TouchDown(1, new Vector2(500, 300));
        w.Frame();
        Step(new Vector2(300, 310), new Vector2(500, 310)); // the first moved step only records where the fingers are
        Assert.Equal(25f, w.Distance, 3);
        Step(new Vector2(348, 310), new Vector2(452, 310)); // spread 200 -> 104: 96 px at 96 dpi
        Assert.Equal(40f, w.Distance, 2);
        Step(new Vector2(358, 300), new Vector2(462, 300)); // moved, same spread
        Assert.Equal(40f, w.Distance, 2);
        Step(new Vector2(310, 300), new Vector2(510, 300)); // spread back to 200: 15 units closer again
        Assert.Equal(25f, w.Distance, 2);

        // Both fingers move before the frame runs, so the camera sees one change of spread, not
        // two.
        void Step(Vector2 a, Vector2 b)
        {
            w.Fingers.TouchMove(0, a);
            w.Fingers.TouchMove(1, b);
            w.Frame();
        }
    }

    [Fact]
    public void A_pinch_without_usable_finger_positions_is_logged_once_and_the_camera_stays_put()
    {
        using var log = new LogCapture();
        var w = new MapWorld();
        w.Frame();
        var before = w.CameraNode.Transform.Position;
        w.Fingers.TouchDown(0, new Vector2(300, 300));
        w.Fingers.TouchDown(1, new Vector2(500, 300));
        w.Frame();
        for (int i = 0; i < 3; i++)
        {
            // Each finger has one NaN coordinate, so no spread can be computed. If NaN reached the
            // camera position, later frames could not recover from it.
            w.Fingers.TouchMove(0, new Vector2(float.NaN, i));
            w.Fingers.TouchMove(1, new Vector2(500, float.NaN));
            w.Frame();
        }
        Assert.Equal(before, w.CameraNode.Transform.Position);
        Assert.Single(log.Entries, e => e.Message.Contains("pinch step ignored"));
    }

    /// <summary>
    /// The line from the camera to the entity is at height 10 where z = -7.5. The low wall stands
    /// there and reaches up to 11, so it just blocks the view. The second box spans z -4.5 to 1.5
    /// and encloses the entity, so no viewpoint helps.
    /// </summary>
    [Theory]
    [InlineData(6f, 12f, true)] // a low wall hides the plain position: a higher point sees over it
    [InlineData(0f, 60f, false)] // a box around the entity hides it from all five: the plain position
    public void Keep_focus_takes_the_first_point_that_sees_the_entity(float wallZ, float wallHeight, bool higher)
    {
        var w = new MapWorld();
        w.Follow.m_KeepFocus = true;
        var wall = new Node("Wall");
        wall.Transform.Position = new Vector3(0, wallHeight / 2f - 1f, -wallZ - 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30, wallHeight, higher ? 0.5f : 6f);
        w.Frame(2);
        var y = w.CameraNode.Transform.Position.y;
        if (higher) Assert.True(y > 20.5f && y < 45f, $"camera at height {y}");
        else
        {
            Assert.Equal(20f, y, 3);
            Assert.Equal(25f, w.Distance, 1);
        }
    }

    [Fact]
    public void Orbit_turns_freely_about_up_and_holds_the_second_angle_within_its_limits()
    {
        var w = new MapWorld(withMove: false);
        w.Follow.m_EnableRotate = true;
        w.Fingers.MoveMouse(new Vector2(400, 300));
        w.Frame(2);
        w.Fingers.MouseDown(1);
        // 1000 px x 0.1 x 10 gives 1000 degrees on both axes. The first angle keeps the full value
        // without wrapping, while the second stops at 80.
        w.Fingers.MoveMouse(new Vector2(1400, 1300)); // 100 axis units each way, x 10 degrees each
        w.Frame();
        Assert.Equal(new Vector2(1000, 80), w.Follow.OrbitAngles);
        // x is unchanged, so only the second angle turns, down to its lower limit of -20.
        w.Fingers.MoveMouse(new Vector2(1400, -5000));
        w.Frame();
        Assert.Equal(-20f, w.Follow.OrbitAngles.y);
        Assert.Equal(25f, w.Distance, 2); // orbiting keeps the distance
    }

    [Fact]
    public void The_wheel_over_a_selected_ui_object_does_not_zoom()
    {
        var w = new MapWorld(uiPanel: new Rect(0, 0, 200, 200));
        w.Fingers.MoveMouse(new Vector2(100, 100));
        w.Frame(2);
        // The pointer stays over the panel for both scrolls; the selection alone makes the
        // difference. With it cleared, two notches add 2 x 0.1 x 5 = 1.
        EventSystem.Current!.SetSelectedObject(w.Panel);
        w.Fingers.Scroll(new Vector2(0, 2));
        w.Frame();
        Assert.Equal(25f, w.Distance, 3);
        EventSystem.Current!.SetSelectedObject(null);
        w.Fingers.Scroll(new Vector2(0, 2));
        w.Frame();
        Assert.Equal(26f, w.Distance, 3);
    }

    [Fact]
    public void Changing_the_entity_moves_the_tag_and_a_missing_entity_is_logged_and_leaves_the_camera()
    {
        using var log = new LogCapture();
        var w = new MapWorld();
        w.Frame();
        var other = new Node("Other");
        other.Transform.Position = new Vector3(5, 0, 5);
        // Assigning the entity measures the offset as entity minus camera, here (5, -20, 20),
        // without moving the camera. With the entity at (8, 0, 5) the camera therefore lands on
        // (3, 20, -15).
        w.Follow.Entity = other.Transform;
        Assert.Equal(("Untagged", CameraFollow.TAG_CAMERA_ENTITY), (w.Entity.Tag, other.Tag));
        other.Transform.Position = new Vector3(8, 0, 5); // the offset was measured anew: the camera keeps it
        w.Frame();
        Assert.Equal(new Vector3(3, 20, -15), w.CameraNode.Transform.Position);
        KilnObject.Destroy(other);
        // Three frames and a direct `StartFollow` all meet the missing entity, yet the warning is
        // logged once and the camera keeps its last position.
        w.Frame(3);
        w.Follow.StartFollow();
        Assert.Equal(new Vector3(3, 20, -15), w.CameraNode.Transform.Position);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "camera follow entity is null");
    }

    [Fact]
    public void Edit_mode_shows_the_entity_marker_and_play_hides_it()
    {
        var w = new MapWorld();
        var marker = w.Entity.AddComponent<MeshRenderer>();
        w.Frame();
        Assert.False(marker.Enabled);
        // The setter changes the renderer at once; no frame is needed in between.
        w.Follow.EditMode = true;
        Assert.True(marker.Enabled);
        w.Follow.EditMode = false;
        Assert.False(marker.Enabled);
    }
}
