using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>
/// Keyboard, mouse and text from the window. Desktop windows report no real touches here; use
/// <see cref="Input.TouchSimulation"/> to make them from the mouse. Clicks shorter than a frame come from
/// <see cref="XRawButtons"/> where the X server offers them.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    readonly XRawButtons? m_raw = XRawButtons.TryOpen();
    readonly bool[] m_rawPressed = new bool[3];

    static readonly (KilnEngine.KeyCode Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();
    static readonly Dictionary<KeyboardKey, KilnEngine.KeyCode> s_byRaylib = s_keys.ToDictionary(k => k.Raylib, k => k.Key);

    static (KilnEngine.KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var keys = new List<(KilnEngine.KeyCode, KeyboardKey)>
        {
            (KilnEngine.KeyCode.Space, KeyboardKey.Space), (KilnEngine.KeyCode.Escape, KeyboardKey.Escape),
            (KilnEngine.KeyCode.Return, KeyboardKey.Enter), (KilnEngine.KeyCode.Tab, KeyboardKey.Tab),
            (KilnEngine.KeyCode.Backspace, KeyboardKey.Backspace), (KilnEngine.KeyCode.Insert, KeyboardKey.Insert),
            (KilnEngine.KeyCode.Delete, KeyboardKey.Delete), (KilnEngine.KeyCode.RightArrow, KeyboardKey.Right),
            (KilnEngine.KeyCode.LeftArrow, KeyboardKey.Left), (KilnEngine.KeyCode.DownArrow, KeyboardKey.Down),
            (KilnEngine.KeyCode.UpArrow, KeyboardKey.Up), (KilnEngine.KeyCode.PageUp, KeyboardKey.PageUp),
            (KilnEngine.KeyCode.PageDown, KeyboardKey.PageDown), (KilnEngine.KeyCode.Home, KeyboardKey.Home),
            (KilnEngine.KeyCode.End, KeyboardKey.End), (KilnEngine.KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KilnEngine.KeyCode.RightShift, KeyboardKey.RightShift), (KilnEngine.KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KilnEngine.KeyCode.RightControl, KeyboardKey.RightControl), (KilnEngine.KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KilnEngine.KeyCode.RightAlt, KeyboardKey.RightAlt), (KilnEngine.KeyCode.Quote, KeyboardKey.Apostrophe),
            (KilnEngine.KeyCode.Comma, KeyboardKey.Comma), (KilnEngine.KeyCode.Minus, KeyboardKey.Minus),
            (KilnEngine.KeyCode.Period, KeyboardKey.Period), (KilnEngine.KeyCode.Slash, KeyboardKey.Slash),
            (KilnEngine.KeyCode.Semicolon, KeyboardKey.Semicolon), (KilnEngine.KeyCode.Equals, KeyboardKey.Equal),
            (KilnEngine.KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KilnEngine.KeyCode.Backslash, KeyboardKey.Backslash),
            (KilnEngine.KeyCode.RightBracket, KeyboardKey.RightBracket), (KilnEngine.KeyCode.BackQuote, KeyboardKey.Grave),
        };
        for (int i = 0; i < 26; i++) keys.Add((KilnEngine.KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) keys.Add((KilnEngine.KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) keys.Add((KilnEngine.KeyCode.F1 + i, KeyboardKey.F1 + i));
        return keys.ToArray();
    }

    /// <summary>The engine keys this backend reports.</summary>
    public static IEnumerable<KilnEngine.KeyCode> MappedKeys => s_keys.Select(k => k.Key);

    public void Poll(InputSnapshot into)
    {
        foreach (var (key, raylib) in s_keys)
        {
            if (RL.IsKeyDown(raylib)) into.HeldKeys.Add(key);
            if (RL.IsKeyPressed(raylib)) into.PressedKeys.Add(key);
        }
        // A tap shorter than a frame (press and release in one poll) shows only in the pressed-key queue.
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
            if (s_byRaylib.TryGetValue(k, out var key)) into.PressedKeys.Add(key);
        int height = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        into.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        into.MousePresent = RL.IsCursorOnScreen();
        into.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        var wheel = RL.GetMouseWheelMoveV();
        into.Scroll = new Vector2(wheel.X, wheel.Y);
        if (m_raw is not null)
        {
            Array.Clear(m_rawPressed);
            var notches = m_raw.Drain(m_rawPressed);
            if (into.MousePresent)
            {
                // a press the window library missed because its release came before the poll
                for (int b = 0; b < 3; b++) into.TappedButtons[b] = m_rawPressed[b] && !into.MouseButtons[b];
                // it keeps only the last wheel notch of a poll; smooth-scrolling pads send no raw notches at all
                if (notches != Vector2.zero) into.Scroll = notches;
            }
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) into.Text.Append(char.ConvertFromUtf32(c));
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) into.Text.Append('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) into.Text.Append('\n');
    }

    /// <summary>Whether clicks shorter than a frame are seen (an X server with XInput 2).</summary>
    public bool SeesShortClicks => m_raw is not null;

    public void Dispose() => m_raw?.Dispose();
}
