namespace KilnEngine.UI;

/// <summary>Receives a call when each frame while the object is selected.</summary>
public interface IUpdateSelectedReceiver : IUiEventReceiver
{
    void OnUpdateSelected(UiEventData eventData);
}
