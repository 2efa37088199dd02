namespace KilnEngine.UI;

/// <summary>A navigation step from the arrow keys.</summary>
public sealed class AxisEventData : UiEventData
{
    public AxisEventData(EventSystem? system) : base(system) { }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
