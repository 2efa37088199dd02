namespace KilnEngine.UI;

/// <summary>Receives a call when Escape is pressed while the object is selected.</summary>
public interface ICancelReceiver : IUiEventReceiver
{
    void OnCancel(UiEventData eventData);
}
