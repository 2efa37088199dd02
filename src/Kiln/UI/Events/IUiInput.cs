namespace KilnEngine.UI;

/// <summary>
/// The pointer and keyboard as the event system reads them once per frame. The desktop backend supplies
/// the window's; tests script one.
/// </summary>
public interface IUiInput
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    Vector2 PointerPosition { get; }

    bool PointerPresent { get; }

    bool ButtonDown(PointerButton button);

    bool ButtonHeld(PointerButton button);

    bool ButtonUp(PointerButton button);

    /// <summary>Wheel movement this frame (y: away from the user is positive).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Characters typed this frame, in order.</summary>
    string TypedText { get; }

    bool KeyDown(UiKey key);

    bool ShiftHeld { get; }

    bool ControlHeld { get; }

    string Clipboard { get; set; }
}
