/*
 * Lists a control's interaction states, one at a time.
 */
namespace KilnEngine.UI;

/// <summary>
/// Normal is 0, so an unset field starts there.
/// </summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
