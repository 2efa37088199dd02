/*
 * Lists four directions plus None; an unset value is Left.
 */
namespace KilnEngine.UI;

public enum MoveDirection { Left, Up, Right, Down, None }
