namespace KilnEngine.UI;

/// <summary>Receives a call when the pointer moves onto the object (or a child).</summary>
public interface IPointerEnterReceiver : IUiEventReceiver
{
    void OnPointerEnter(PointerEventData eventData);
}
