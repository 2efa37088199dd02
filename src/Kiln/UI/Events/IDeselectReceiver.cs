namespace KilnEngine.UI;

/// <summary>Receives a call when the object stops being the selected object.</summary>
public interface IDeselectReceiver : IUiEventReceiver
{
    void OnDeselect(UiEventData eventData);
}
