namespace KilnEngine.UI;

/// <summary>Receives a call when each frame the pointer moves during a drag.</summary>
public interface IDragReceiver : IUiEventReceiver
{
    void OnDrag(PointerEventData eventData);
}
