namespace KilnEngine.UI;

/// <summary>One tab of a <see cref="TabView"/>: its button and the panel it shows (several tabs may share a panel).</summary>
public class TabViewEntry : ICloneValue
{
    public Button? tab;
    public RectTransform? panel;

    public Button? Tab => tab;

    public RectTransform? Panel => panel;

    /// <summary>A copy of a tab view points at the copy's own button and panel.</summary>
    public object CloneFor(CloneMap map) => new TabViewEntry { tab = tab is null ? null : map.Map(tab), panel = panel is null ? null : map.Map(panel) };
}
