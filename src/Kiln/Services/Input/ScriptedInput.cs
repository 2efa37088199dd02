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

    /// <summary>Presses and releases a button within one frame (a touchpad tap).</summary>
    public void MouseTap(int button = 0) => m_state.TappedButtons[button] = true;

    public void Scroll(Vector2 notches) => m_state.Scroll += notches;

    public void Type(string text) => m_state.Text.Append(text);

    public void TouchDown(int fingerId, Vector2 position) => m_state.Fingers[fingerId] = position;

    public void TouchMove(int fingerId, Vector2 position) => m_state.Fingers[fingerId] = position;

    public void TouchUp(int fingerId) => m_state.Fingers.Remove(fingerId);

    /// <summary>Touches and lifts a finger within one frame.</summary>
    public void TouchTap(int fingerId, Vector2 position) => m_state.TappedFingers[fingerId] = position;

    /// <summary>The platform takes the finger away: its touch ends as canceled.</summary>
    public void TouchCancel(int fingerId)
    {
        if (m_state.Fingers.Remove(fingerId)) m_state.CanceledFingers.Add(fingerId);
    }

    /// <summary>Releases everything.</summary>
    public void ReleaseAll() => m_state.Clear();

    public void Poll(InputSnapshot into)
    {
        m_state.CopyTo(into);
        m_state.PressedKeys.Clear();
        Array.Clear(m_state.TappedButtons);
        m_state.TappedFingers.Clear();
        m_state.CanceledFingers.Clear();
        m_state.Scroll = Vector2.zero;
        m_state.Text.Clear();
    }
}
