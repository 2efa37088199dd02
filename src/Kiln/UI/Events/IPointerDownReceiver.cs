namespace KilnEngine.UI;

/// <summary>Receives a call when a button is pressed over the object.</summary>
public interface IPointerDownReceiver : IUiEventReceiver
{
    void OnPointerDown(PointerEventData eventData);
}
