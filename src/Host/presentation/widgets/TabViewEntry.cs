namespace KilnEngine.UI;

/// <summary>One tab of a <see cref="TabView"/>: its button and the panel it shows (several tabs may share a panel).</summary>
public class TabViewEntry
{
    public Button? tab;
    public RectTransform? panel;

    public Button? Tab => tab;

    public RectTransform? Panel => panel;
}
