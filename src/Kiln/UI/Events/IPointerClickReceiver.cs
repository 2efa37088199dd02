namespace KilnEngine.UI;

/// <summary>Receives a call when press and release happened on the object.</summary>
public interface IPointerClickReceiver : IUiEventReceiver
{
    void OnPointerClick(PointerEventData eventData);
}
