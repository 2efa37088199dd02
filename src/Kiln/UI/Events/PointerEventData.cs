namespace KilnEngine.UI;

/// <summary>The state of one pointer (a mouse button or a touch) as the event system tracks it from press to release.</summary>
public sealed class PointerEventData : UiEventData
{
    public PointerEventData(EventSystem? system) : base(system) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; touches use their finger id.</summary>
    public int PointerId { get; set; } = -1;

    public PointerButton Button { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>False starts a drag with the first movement (controls such as sliders turn it off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the one that received enter).</summary>
    public Node? PointerEnter { get; set; }

    /// <summary>The object that received pointer down (or would receive the click).</summary>
    public Node? PointerPress { get; set; }

    /// <summary>The object hit when the press happened, whether or not it handles it.</summary>
    public Node? RawPointerPress { get; set; }

    public Node? PointerDrag { get; set; }

    public UiRaycastHit? PointerCurrentRaycast { get; set; }

    public UiRaycastHit? PointerPressRaycast { get; set; }

    /// <summary>Objects currently under the pointer that received enter, innermost first.</summary>
    public List<Node> Hovered { get; } = new();

    public bool IsPointerMoving => Delta.sqrMagnitude > 0;

    public bool IsScrolling => ScrollDelta.sqrMagnitude > 0;
}
