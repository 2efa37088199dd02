namespace KilnEngine.UI;

/// <summary>Receives a call when the drag ends with the release (after pointer up, click and drop).</summary>
public interface IEndDragReceiver : IUiEventReceiver
{
    void OnEndDrag(PointerEventData eventData);
}
