namespace KilnEngine.UI;

/// <summary>Receives a call when Enter is pressed while the object is selected.</summary>
public interface ISubmitReceiver : IUiEventReceiver
{
    void OnSubmit(UiEventData eventData);
}
