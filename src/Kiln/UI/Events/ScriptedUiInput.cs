namespace KilnEngine.UI;

/// <summary>
/// Input driven by code: headless runs and tests move the pointer, press buttons and type. Presses and
/// releases are edges seen for exactly one frame; call <see cref="EndFrame"/> after each frame (the event
/// system does it when this is its source).
/// </summary>
public sealed class ScriptedUiInput : IUiInput
{
    readonly bool[] m_held = new bool[3], m_down = new bool[3], m_up = new bool[3];
    readonly HashSet<UiKey> m_keys = new();
    string m_typed = "";

    public Vector2 PointerPosition { get; set; }

    public bool PointerPresent { get; set; } = true;

    public Vector2 ScrollDelta { get; set; }

    public string TypedText => m_typed;

    public bool ShiftHeld { get; set; }

    public bool ControlHeld { get; set; }

    public string Clipboard { get; set; } = "";

    public bool ButtonDown(PointerButton b) => m_down[(int)b];
    public bool ButtonHeld(PointerButton b) => m_held[(int)b];
    public bool ButtonUp(PointerButton b) => m_up[(int)b];
    public bool KeyDown(UiKey key) => m_keys.Contains(key);

    public void Press(PointerButton b = PointerButton.Left) { m_held[(int)b] = true; m_down[(int)b] = true; }

    public void Release(PointerButton b = PointerButton.Left) { m_held[(int)b] = false; m_up[(int)b] = true; }

    public void Type(string text) => m_typed += text;

    public void Key(UiKey key) => m_keys.Add(key);

    /// <summary>Clears this frame's edges, typing and wheel.</summary>
    public void EndFrame()
    {
        Array.Clear(m_down);
        Array.Clear(m_up);
        m_keys.Clear();
        m_typed = "";
        ScrollDelta = Vector2.zero;
    }
}
