namespace KilnEngine.UI;

/// <summary>Receives a call when the pointer leaves the object.</summary>
public interface IPointerExitReceiver : IUiEventReceiver
{
    void OnPointerExit(PointerEventData eventData);
}
