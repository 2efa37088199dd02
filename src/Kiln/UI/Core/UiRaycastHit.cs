namespace KilnEngine.UI;

/// <summary>One object under the pointer: the node hit, its graphic (null for world hits), the canvas order and draw depth, and the point.</summary>
public readonly record struct UiRaycastHit(Node Node, Graphic? Graphic, int SortOrder, int Depth, Vector2 ScreenPosition, float Distance = 0f);
