namespace KilnEngine.UI;

/// <summary>Receives a call when the wheel turns over the object.</summary>
public interface IScrollReceiver : IUiEventReceiver
{
    void OnScroll(PointerEventData eventData);
}
