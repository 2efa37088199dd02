namespace KilnEngine.UI;

/// <summary>Receives a call when a drag is released over the object.</summary>
public interface IDropReceiver : IUiEventReceiver
{
    void OnDrop(PointerEventData eventData);
}
