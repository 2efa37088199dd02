namespace KilnEngine.UI;

/// <summary>The UI's view of the engine's input service: mouse, wheel, typed text, editing keys and the clipboard.</summary>
public sealed class EngineUiInput : IUiInput
{
    public Vector2 PointerPosition => new(Input.MousePosition.x, Input.MousePosition.y);

    public bool PointerPresent => Input.MousePresent;

    public bool ButtonDown(PointerButton button) => Input.GetMouseButtonDown((int)button);

    public bool ButtonHeld(PointerButton button) => Input.GetMouseButton((int)button);

    public bool ButtonUp(PointerButton button) => Input.GetMouseButtonUp((int)button);

    public Vector2 ScrollDelta => Input.MouseScrollDelta;

    /// <summary>Printable characters only; backspace and return arrive as keys.</summary>
    public string TypedText
    {
        get
        {
            var s = Input.InputString;
            return s.Length == 0 || !s.Any(char.IsControl) ? s : new string(s.Where(c => !char.IsControl(c)).ToArray());
        }
    }

    public bool KeyDown(UiKey key) => key switch
    {
        // the text stream repeats backspace while it is held
        UiKey.Backspace => Input.InputString.Contains('\b') || Input.GetKeyDown(KeyCode.Backspace),
        UiKey.Delete => Input.GetKeyDown(KeyCode.Delete),
        UiKey.Left => Input.GetKeyDown(KeyCode.LeftArrow),
        UiKey.Right => Input.GetKeyDown(KeyCode.RightArrow),
        UiKey.Up => Input.GetKeyDown(KeyCode.UpArrow),
        UiKey.Down => Input.GetKeyDown(KeyCode.DownArrow),
        UiKey.Home => Input.GetKeyDown(KeyCode.Home),
        UiKey.End => Input.GetKeyDown(KeyCode.End),
        // Alt+Enter belongs to the window (full screen), not to the focused control
        UiKey.Enter => Input.GetKeyDown(KeyCode.Return) && !Input.GetKey(KeyCode.LeftAlt) && !Input.GetKey(KeyCode.RightAlt),
        UiKey.Escape => Input.GetKeyDown(KeyCode.Escape),
        UiKey.Tab => Input.GetKeyDown(KeyCode.Tab),
        UiKey.A => Input.GetKeyDown(KeyCode.A),
        UiKey.C => Input.GetKeyDown(KeyCode.C),
        UiKey.V => Input.GetKeyDown(KeyCode.V),
        UiKey.X => Input.GetKeyDown(KeyCode.X),
        _ => false,
    };

    public bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    public bool ControlHeld => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    public string Clipboard { get => KilnEngine.Clipboard.Text; set => KilnEngine.Clipboard.Text = value; }
}
