namespace KilnEngine.UI;

/// <summary>Receives a call when a press found this object as the drag target, before the threshold is passed.</summary>
public interface IInitializePotentialDragReceiver : IUiEventReceiver
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
