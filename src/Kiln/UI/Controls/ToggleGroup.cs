namespace KilnEngine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> m_toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    internal void Register(Toggle t) { if (!m_toggles.Contains(t)) m_toggles.Add(t); }

    internal void Unregister(Toggle t) => m_toggles.Remove(t);

    /// <summary>Turns every other toggle off because <paramref name="on"/> was turned on.</summary>
    public void NotifyToggleOn(Toggle on)
    {
        foreach (var t in m_toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }

    public bool AnyTogglesOn() => m_toggles.Any(t => t.IsOn);

    public Toggle? ActiveToggle => m_toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in m_toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = old;
    }
}
