/*
 * Drives Input through a scripted backend and checks what game code sees frame by frame. A test
 * queues events on m_input, calls Frame to step the engine loop once, then reads the static Input
 * members; events take effect at that step, so the order of queueing, stepping and reading
 * matters. Covered are keys, mouse, text, axes, keyboard capture, real touches and touches
 * simulated from the mouse.
 */
using KilnEngine;

namespace Kiln.Tests.Services;

public class InputTests
{
    readonly ScriptedInput m_input = new();

    /// <summary>
    /// Input and Screen hold static state, so each test starts by installing its own backends.
    /// TouchSimulation is cleared because some tests switch it on. The 800 by 600 screen fixes the
    /// centre at (400, 300), on which the pinch numbers depend.
    /// </summary>
    public InputTests()
    {
        Engine.Reset();
        Input.Backend = m_input;
        Input.TouchSimulation = null;
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
    }

    static void Frame() => Engine.Loop.Step(1f / 60f);

    [Fact]
    public void A_keyboard_capture_hides_the_keys_from_everyone_else_and_hands_them_to_its_owner()
    {
        // Set before the events are queued, so the press, the text and the held state all fall
        // under the capture from their first frame.
        Input.KeyboardCapture = this;
        m_input.KeyDown(KeyCode.W);
        m_input.Type("ab");
        m_input.MouseDown(0);
        Frame();
        // The capture has to cover the axis too, since W would otherwise drive "Vertical".
        Assert.True(!Input.GetKey(KeyCode.W) && !Input.GetKeyDown(KeyCode.W) && Input.GetAxis("Vertical") == 0f);
        Assert.Equal("", Input.InputString);
        Assert.True(Input.GetCapturedKeyDown(KeyCode.W));
        Assert.Equal("ab", Input.CapturedString);
        Assert.True(Input.GetMouseButtonDown(0)); // the mouse stays everyone's
        Frame();
        Assert.False(Input.GetCapturedKeyDown(KeyCode.W)); // held, not pressed again

        // Releasing the capture while W is down must not look like a press, or a key typed into a
        // captured field would also trigger a game action.
        Input.KeyboardCapture = null;
        Frame();
        Assert.True(Input.GetKey(KeyCode.W) && !Input.GetKeyDown(KeyCode.W)); // still held, and not a new press
        Assert.False(Input.GetCapturedKeyDown(KeyCode.W));
    }

    [Fact]
    public void Down_and_up_are_seen_in_exactly_one_frame_and_held_in_between()
    {
        m_input.KeyDown(KeyCode.W);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.W) && Input.GetKey(KeyCode.W) && !Input.GetKeyUp(KeyCode.W));
        Frame();
        Assert.True(!Input.GetKeyDown(KeyCode.W) && Input.GetKey(KeyCode.W));
        m_input.KeyUp(KeyCode.W);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.W) && !Input.GetKey(KeyCode.W));
        Frame();
        Assert.False(Input.GetKeyUp(KeyCode.W));

        // Both edges show in the same frame while the held state is false. A mouse tap behaves
        // differently: it is held for one frame and released in the next.
        m_input.Tap(KeyCode.Space); // pressed and released between two frames
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKeyUp(KeyCode.Space) && !Input.GetKey(KeyCode.Space));
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Space));

        m_input.MouseDown(1);
        Frame();
        // Mouse button 1 is readable as a key code as well, so both routes must report the same
        // edge.
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetKeyDown(KeyCode.Mouse1));
        m_input.MouseUp(1);
        Frame();
        Assert.True(Input.GetMouseButtonUp(1) && !Input.GetMouseButton(1));
        // A button number that was not pressed reads as false and does not throw.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void Mouse_axes_measure_movement_wheel_and_text_last_one_frame()
    {
        m_input.MoveMouse(new Vector2(100, 100));
        Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse X")); // no movement before the first frame
        m_input.MoveMouse(new Vector2(150, 80));
        m_input.Scroll(new Vector2(0, 1));
        m_input.Type("hé");
        Frame();
        // The axes scale pixels by 0.1: x goes from 100 to 150, giving 5, and y from 100 to 80,
        // giving -2. One wheel notch also reads as 0.1.
        Assert.Equal(5f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.1f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal("hé", Input.InputString);
        Assert.Equal(new Vector3(150, 80, 0), Input.MousePosition);
        // A frame without new events clears movement, wheel and text, so none of them carries
        // over.
        Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal("", Input.InputString);
        m_input.KeyDown(KeyCode.LeftArrow);
        Frame();
        Assert.Equal(-1f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_logged_once()
    {
        var errors = new List<string>();
        // Keeps errors only, so other log entries cannot disturb the count.
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Message += OnLog;
        try
        {
            Assert.Equal(0f, Input.GetAxis("Mouse Z"));
            Assert.Equal(0f, Input.GetAxis("Mouse Z"));
        }
        finally { Log.Message -= OnLog; }
        // Two reads, one entry: repeating the message on each read would flood the log of a game
        // that polls every frame.
        Assert.Single(errors, m => m.Contains("'Mouse Z'"));
    }

    [Fact]
    public void Touches_go_through_began_stationary_moved_ended()
    {
        var phases = new List<TouchPhase>();
        m_input.TouchDown(3, new Vector2(10, 10));
        // Index 0 is the position in the current touch list, while the finger keeps its own id, 3.
        Frame(); phases.Add(Input.GetTouch(0).Phase);
        Frame(); phases.Add(Input.GetTouch(0).Phase);
        m_input.TouchMove(3, new Vector2(15, 12));
        Frame(); phases.Add(Input.GetTouch(0).Phase);
        // The delta is the move since the previous frame: (15, 12) minus (10, 10).
        Assert.Equal(new Vector2(5, 2), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(3, Input.GetTouch(0).FingerId);
        m_input.TouchUp(3);
        Frame(); phases.Add(Input.GetTouch(0).Phase);
        // An ended touch stays listed for one frame so that its end can be seen. This further
        // frame removes it, after which index 0 is out of range.
        Frame();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Touch_simulation_drags_one_finger_pinches_about_the_centre_and_pans_two()
    {
        Input.TouchSimulation = new TouchSimulation();
        m_input.MoveMouse(new Vector2(500, 400));
        Frame();
        Assert.Equal(0, Input.TouchCount); // no button, no finger
        m_input.MouseDown();
        Frame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(500, 400), Input.GetTouch(0).Position);
        m_input.KeyDown(KeyCode.LeftControl);
        Frame();
        Assert.Equal(2, Input.TouchCount);
        // The mirror is twice the centre minus the mouse: (800 - 500, 600 - 400).
        Assert.Equal(new Vector2(300, 200), Input.GetTouch(1).Position); // mirrored about (400, 300)
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);
        m_input.MoveMouse(new Vector2(600, 500));
        Frame();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        // With the mouse at (600, 500) the mirrored finger goes from (300, 200) to (200, 100).
        Assert.Equal(new Vector2(-100, -100), Input.GetTouch(1).DeltaPosition); // the fingers spread apart
        m_input.KeyUp(KeyCode.LeftControl);
        m_input.KeyDown(KeyCode.LeftShift);
        Frame();
        Frame();
        // With Shift in place of Control the second finger keeps a fixed distance of 120 to the
        // right, so both move in parallel. Two frames pass first, so the frame of the switch
        // itself is not pinned down.
        Assert.Equal(Input.GetTouch(0).Position + new Vector2(120, 0), Input.GetTouch(1).Position);
        m_input.MouseUp();
        Frame();
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Fact]
    public void A_click_or_tap_inside_one_frame_is_seen_as_a_one_frame_hold()
    {
        var seen = new List<string>();
        // Writes the three button states of a frame as one word, so a whole sequence can be
        // compared at once.
        void Record() => seen.Add($"{(Input.GetMouseButtonDown(0) ? "down" : "")}{(Input.GetMouseButton(0) ? "+held" : "")}{(Input.GetMouseButtonUp(0) ? "up" : "")}");
        m_input.MouseTap();
        Frame(); Record();
        Frame(); Record();
        // a tap right after a real release waits one frame, or its press would be no edge
        m_input.MouseDown();
        Frame(); Record();
        // The release and the tap are queued in the same frame. The release shows first as "up",
        // then the tap takes two more frames as "down+held" and "up".
        m_input.MouseUp();
        m_input.MouseTap();
        Frame(); Record();
        Frame(); Record();
        Frame(); Record();
        Assert.Equal(new[] { "down+held", "up", "down+held", "up", "down+held", "up" }, seen);

        m_input.TouchTap(4, new Vector2(30, 40));
        Frame();
        Assert.Equal((4, TouchPhase.Began, new Vector2(30, 40)), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        // No further event is queued: the tap ends by itself in the frame after it began.
        Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        // The simulated finger follows the mouse button, so a mouse tap must give it the same two
        // phases.
        Input.TouchSimulation = new TouchSimulation();
        m_input.MouseTap();
        Frame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void A_finger_the_platform_takes_away_ends_canceled()
    {
        m_input.TouchDown(0, new Vector2(5, 5));
        m_input.TouchDown(1, new Vector2(50, 5));
        Frame();
        // Both fingers leave in the same frame, one canceled and one lifted, and each must keep
        // its own final phase.
        m_input.TouchCancel(1);
        m_input.TouchUp(0);
        Frame();
        Assert.Equal(new[] { (0, TouchPhase.Ended), (1, TouchPhase.Canceled) }, Input.Touches.Select(t => (t.FingerId, t.Phase)));
        Frame();
        Assert.Equal(0, Input.TouchCount);
    }
}
