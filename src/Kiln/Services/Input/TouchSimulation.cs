namespace KilnEngine;

/// <summary>
/// Fingers made from the mouse, for trying touch gestures on a desktop:
/// <list type="bullet">
/// <item>left button held: finger 0 at the pointer (one-finger drag);</item>
/// <item>plus <see cref="PinchKey"/> (left Ctrl): finger 1 mirrored about the screen centre, so moving toward or
/// away from the centre pinches in or out;</item>
/// <item>plus <see cref="PanKey"/> (left Shift): finger 1 at <see cref="PanOffset"/> from the pointer, a two-finger drag.</item>
/// </list>
/// Used only in frames in which the platform itself reports no touches.
/// </summary>
public sealed class TouchSimulation
{
    public KeyCode PinchKey { get; set; } = KeyCode.LeftControl;

    public KeyCode PanKey { get; set; } = KeyCode.LeftShift;

    public Vector2 PanOffset { get; set; } = new(120, 0);

    public void Apply(InputSnapshot state, Vector2 screenSize)
    {
        if (state.Fingers.Count > 0 || !state.MouseButtons[0]) return;
        var p = state.MousePosition;
        state.Fingers[0] = p;
        if (state.HeldKeys.Contains(PinchKey)) state.Fingers[1] = screenSize - p;
        else if (state.HeldKeys.Contains(PanKey)) state.Fingers[1] = p + PanOffset;
    }
}
