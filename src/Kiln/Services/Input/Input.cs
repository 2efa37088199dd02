namespace KilnEngine;

/// <summary>
/// Keyboard, mouse, text entry and touches as seen in the current frame. The backend is polled once at the
/// start of every frame; "down" and "up" are true in exactly the frame in which the change was seen.
/// Screen positions are pixels from the lower-left corner.
/// </summary>
public static class Input
{
    /// <summary>Axis units per pixel of mouse movement and per wheel notch.</summary>
    public const float MouseAxisScale = 0.1f, WheelAxisScale = 0.1f;

    static InputSnapshot s_now = new(), s_prev = new();
    static readonly List<Touch> s_touches = new();
    static readonly HashSet<string> s_unknownAxes = new();
    static readonly int[] s_pendingTaps = new int[3];
    static int s_polls; // pointer movement needs two polls

    static Input() => Engine.WorldReset += Reset;

    public static IInputBackend Backend { get; set; } = new ScriptedInput();

    /// <summary>When set, the mouse also makes touches (see <see cref="KilnEngine.TouchSimulation"/>); off by default.</summary>
    public static TouchSimulation? TouchSimulation { get; set; }

    public static bool TouchSupported => TouchSimulation is not null || s_now.Fingers.Count > 0;

    public static bool MousePresent => s_now.MousePresent;

    /// <summary>Reads the backend for a new frame; the frame loop calls it before any behaviour runs.</summary>
    public static void BeginFrame()
    {
        (s_prev, s_now) = (s_now, s_prev);
        s_now.Clear();
        try { Backend.Poll(s_now); }
        catch (Exception e) { Log.Exception(e); }
        HoldTaps();
        TouchSimulation?.Apply(s_now, new Vector2(Screen.Width, Screen.Height));
        UpdateTouches();
        s_polls++;
        var capture = KeyboardCapture;
        s_taken = capture is not null;
        if (KeyWentDown is { } handlers) RaiseKeyDowns(handlers);
        // a capture taken or let go by the key that toggles it still swallows that key
        s_taken = (capture ?? KeyboardCapture) is not null;
    }

    /// <summary>
    /// While set, the keyboard belongs to this reader (a console being typed into): it reads the frame's keys through
    /// <see cref="GetCapturedKeyDown"/> and <see cref="CapturedString"/>, and everyone else (behaviours, scripts, the
    /// UI) sees no key held, pressed or typed. <see cref="KeyWentDown"/>, the mouse and touches are not affected.
    /// </summary>
    public static object? KeyboardCapture { get; set; }

    static bool s_taken; // this frame's keyboard belongs to the capture

    /// <summary>The text typed this frame, for the <see cref="KeyboardCapture"/> only.</summary>
    public static string CapturedString => s_taken ? s_now.Text.ToString() : "";

    /// <summary>Whether <paramref name="key"/> went down this frame, for the <see cref="KeyboardCapture"/> only.</summary>
    public static bool GetCapturedKeyDown(KeyCode key) => s_taken && key < KeyCode.Mouse0 && KeyWasPressed(key);

    /// <summary>
    /// Raised after the input is read, once for each key that went down this frame: for tools that wait for one key
    /// (a diagnostics overlay) without running every frame. Without subscribers it costs one test per frame.
    /// </summary>
    public static event Action<KeyCode>? KeyWentDown;

    static void RaiseKeyDowns(Action<KeyCode> handlers)
    {
        foreach (var key in s_now.PressedKeys.Union(s_now.HeldKeys).ToArray())
        {
            if (key >= KeyCode.Mouse0 ? !GetKeyDown(key) : !KeyWasPressed(key)) continue;
            try { handlers(key); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// A press and release that fell between two polls is shown as a button held for one frame, so every
    /// reader sees its down and up edges (and touch simulation its finger). It waits one frame when the button
    /// was held in the previous frame, or its press would not be an edge.
    /// </summary>
    static void HoldTaps()
    {
        for (int b = 0; b < 3; b++)
        {
            if (s_now.TappedButtons[b]) s_pendingTaps[b] = Math.Min(s_pendingTaps[b] + 1, 2);
            if (s_now.MouseButtons[b]) s_pendingTaps[b] = 0;
            else if (s_pendingTaps[b] > 0 && !s_prev.MouseButtons[b])
            {
                s_now.MouseButtons[b] = true;
                s_pendingTaps[b]--;
            }
        }
        foreach (var (id, position) in s_now.TappedFingers)
            if (!s_now.Fingers.ContainsKey(id) && !s_prev.Fingers.ContainsKey(id)) s_now.Fingers[id] = position;
    }

    static void UpdateTouches()
    {
        s_touches.Clear();
        float dt = FrameClock.UnscaledDeltaTime;
        foreach (var (id, pos) in s_now.Fingers.OrderBy(f => f.Key))
        {
            if (s_prev.Fingers.TryGetValue(id, out var before))
                s_touches.Add(new Touch(id, pos, pos - before, pos == before ? TouchPhase.Stationary : TouchPhase.Moved, dt));
            else
                s_touches.Add(new Touch(id, pos, Vector2.zero, TouchPhase.Began, dt));
        }
        foreach (var (id, pos) in s_prev.Fingers.OrderBy(f => f.Key))
            if (!s_now.Fingers.ContainsKey(id))
                s_touches.Add(new Touch(id, pos, Vector2.zero, s_now.CanceledFingers.Contains(id) ? TouchPhase.Canceled : TouchPhase.Ended, dt));
    }

    public static bool GetKey(KeyCode key) => key >= KeyCode.Mouse0 ? GetMouseButton(key - KeyCode.Mouse0) : !s_taken && s_now.HeldKeys.Contains(key);

    public static bool GetKeyDown(KeyCode key)
    {
        if (key >= KeyCode.Mouse0) return GetMouseButtonDown(key - KeyCode.Mouse0);
        return !s_taken && KeyWasPressed(key);
    }

    static bool KeyWasPressed(KeyCode key) => s_now.PressedKeys.Contains(key) || (s_now.HeldKeys.Contains(key) && !s_prev.HeldKeys.Contains(key));

    public static bool GetKeyUp(KeyCode key)
    {
        if (key >= KeyCode.Mouse0) return GetMouseButtonUp(key - KeyCode.Mouse0);
        if (s_taken) return false;
        bool tapped = s_now.PressedKeys.Contains(key) && !s_now.HeldKeys.Contains(key);
        return tapped || (s_prev.HeldKeys.Contains(key) && !s_now.HeldKeys.Contains(key));
    }

    public static bool AnyKey => (!s_taken && s_now.HeldKeys.Count > 0) || s_now.MouseButtons.Any(b => b);

    public static bool AnyKeyDown => (!s_taken && (s_now.PressedKeys.Count > 0 || s_now.HeldKeys.Any(k => !s_prev.HeldKeys.Contains(k))))
        || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && s_now.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && s_now.MouseButtons[button] && !s_prev.MouseButtons[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !s_now.MouseButtons[button] && s_prev.MouseButtons[button];

    public static Vector3 MousePosition => new(s_now.MousePosition.x, s_now.MousePosition.y, 0f);

    /// <summary>Wheel notches this frame; +y scrolls away from the user.</summary>
    public static Vector2 MouseScrollDelta => s_now.Scroll;

    /// <summary>Characters typed this frame; backspace is '\b', return is '\n'.</summary>
    public static string InputString => s_taken ? "" : s_now.Text.ToString();

    public static int TouchCount => s_touches.Count;

    public static IReadOnlyList<Touch> Touches => s_touches;

    public static Touch GetTouch(int index) => index >= 0 && index < s_touches.Count
        ? s_touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"Failed to get touch {index}: there are {s_touches.Count}.");

    /// <summary>
    /// "Mouse X" / "Mouse Y": pointer movement this frame times <see cref="MouseAxisScale"/>; "Mouse ScrollWheel":
    /// wheel notches times <see cref="WheelAxisScale"/>; "Horizontal" / "Vertical": arrow keys and WASD, -1..1.
    /// An unknown axis reads 0 and is logged once.
    /// </summary>
    public static float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return s_polls > 1 ? (s_now.MousePosition.x - s_prev.MousePosition.x) * MouseAxisScale : 0f;
            case "Mouse Y": return s_polls > 1 ? (s_now.MousePosition.y - s_prev.MousePosition.y) * MouseAxisScale : 0f;
            case "Mouse ScrollWheel": return s_now.Scroll.y * WheelAxisScale;
            case "Horizontal": return Pair(KeyCode.RightArrow, KeyCode.D) - Pair(KeyCode.LeftArrow, KeyCode.A);
            case "Vertical": return Pair(KeyCode.UpArrow, KeyCode.W) - Pair(KeyCode.DownArrow, KeyCode.S);
            default:
                if (s_unknownAxes.Add(name)) Log.Error("Failed to read input axis '{0}': no such axis.", name);
                return 0f;
        }
        static float Pair(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;
    }

    public static float GetAxisRaw(string name) => GetAxis(name);

    static void Reset()
    {
        KeyboardCapture = null;
        s_taken = false;
        s_now.Clear();
        s_prev.Clear();
        s_touches.Clear();
        Array.Clear(s_pendingTaps);
        s_polls = 0;
    }
}
