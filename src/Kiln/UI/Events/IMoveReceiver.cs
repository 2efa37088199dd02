namespace KilnEngine.UI;

/// <summary>Receives a call when an arrow key is pressed while the object is selected.</summary>
public interface IMoveReceiver : IUiEventReceiver
{
    void OnMove(AxisEventData eventData);
}
