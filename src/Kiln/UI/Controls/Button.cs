namespace KilnEngine.UI;

/// <summary>A push button: a click (or Enter while selected) on an interactable button raises <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public UiAction OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Press();
    }

    public virtual void OnSubmit(UiEventData eventData) => Press();

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
