namespace KilnEngine.UI;

/// <summary>Receives a call when the button pressed over the object is released (anywhere).</summary>
public interface IPointerUpReceiver : IUiEventReceiver
{
    void OnPointerUp(PointerEventData eventData);
}
