namespace KilnEngine;

/// <summary>
/// Input driven by code: tests and headless runs press keys, move the mouse, type and touch, and the next
/// frame sees it. Held state stays until released; wheel movement and text last one frame.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly InputSnapshot m_state = new();

    public void KeyDown(KeyCode key) { m_state.HeldKeys.Add(key); m_state.PressedKeys.Add(key); }

    public void KeyUp(KeyCode key) => m_state.HeldKeys.Remove(key);

    /// <summary>Presses and releases within one frame.</summary>
    public void Tap(KeyCode key) => m_state.PressedKeys.Add(key);

    public void MoveMouse(Vector2 position) => m_state.MousePosition = position;

    public void MouseDown(int button = 0) => m_state.MouseButtons[button] = true;

    public void MouseUp(int button = 0) => m_state.MouseButtons[button] = false;

    public void Scroll(Vector2 notches) => m_state.Scroll += notches;

    public void Type(string text) => m_state.Text.Append(text);

    public void TouchDown(int fingerId, Vector2 position) => m_state.Fingers[fingerId] = position;

    public void TouchMove(int fingerId, Vector2 position) => m_state.Fingers[fingerId] = position;

    public void TouchUp(int fingerId) => m_state.Fingers.Remove(fingerId);

    /// <summary>Releases everything.</summary>
    public void ReleaseAll() => m_state.Clear();

    public void Poll(InputSnapshot into)
    {
        m_state.CopyTo(into);
        m_state.PressedKeys.Clear();
        m_state.Scroll = Vector2.zero;
        m_state.Text.Clear();
    }
}
