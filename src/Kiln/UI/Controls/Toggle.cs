/*
 * Holds a boolean that clicks, submits and code change by one path: Flip and IsOn lead to Set,
 * which checks the group's rule, stores, updates the check mark and then notifies. A toggle enters
 * its group's list in OnEnabled or the Group setter and leaves it in OnDisabled. Turning on calls
 * the group's NotifyToggleOn, which sets IsOn to false on the others and so re-enters their Set.
 */
namespace KilnEngine.UI;

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) shows while on. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    bool m_isOn;
    ToggleGroup? m_group;
    Graphic? m_graphic;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get => m_graphic; set { m_graphic = value; ShowGraphic(); } }

    public UiAction<bool> OnValueChanged { get; set; } = new();

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            m_group?.Unregister(this);
            m_group = value;
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            if (m_isOn && value is not null) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => m_isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        // SetAllTogglesOff gets past this by raising AllowSwitchOff while it runs; a disabled
        // toggle isn't held to it.
        if (!value && m_group is { AllowSwitchOff: false } g && IsActiveAndEnabled && g.Toggles.Contains(this) && !g.Toggles.Any(t => t != this && t.IsOn))
            return; // the group must keep one toggle on
        m_isOn = value;
        // Must follow the store: the others' Set then finds this registered toggle on and lets
        // them turn off. Their callbacks run before this one's.
        if (value) m_group?.NotifyToggleOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (Graphic is not null) Graphic.Enabled = m_isOn;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(UiEventData eventData) => Flip();

    void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !IsOn;
    }
}
