namespace KilnEngine.UI;

/// <summary>Receives a call when the object becomes the selected object.</summary>
public interface ISelectReceiver : IUiEventReceiver
{
    void OnSelect(UiEventData eventData);
}
