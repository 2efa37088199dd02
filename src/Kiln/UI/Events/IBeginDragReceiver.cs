namespace KilnEngine.UI;

/// <summary>Receives a call when the pointer moved past the drag threshold while pressed.</summary>
public interface IBeginDragReceiver : IUiEventReceiver
{
    void OnBeginDrag(PointerEventData eventData);
}
