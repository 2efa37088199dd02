using Common.Utils;

namespace KilnEngine.UI;

/// <summary>
/// A row of tab buttons, each with a panel; one panel shows at a time. A tab's click goes to its delegated handler
/// when a script registered one (which then switches itself), else selects the tab; either way the click sound plays.
/// Selection requests before the first frame only choose which tab the first frame selects. Main thread only.
/// </summary>
public class TabView : Behaviour
{
    public const string CLICK_SOUND = "Assets/Res/Audio/UI/sfx_tab.mp3";

    public List<TabViewEntry> entries = new();
    public int selectedTabIndex;
    bool isInitiated;
    Action<int>?[]? delegateList;
    readonly HashSet<string> m_warned = new();
    readonly HashSet<TabViewEntry> m_hooked = new();

    /// <summary>Called with the index and the panel of the tab just selected.</summary>
    public Action<int, RectTransform>? updateFunc;

    public int SelectedTabIndex => selectedTabIndex;

    public void SetUpdateFunc(Action<int, RectTransform>? func) => updateFunc = func;

    protected override void OnCreated()
    {
        entries ??= new();
        if (entries.Count > 0 && delegateList is null) delegateList = new Action<int>?[entries.Count];
    }

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < entries.Count; i++) Hook(entries[i], i);
        if (entries.Count > 0) SelectTab(selectedTabIndex);
        isInitiated = true;
    }

    /// <summary>Appends a tab and hooks its button.</summary>
    public void AddEntry(TabViewEntry? entry)
    {
        if (entry is null) { Log.Warning("[TabView]: '{0}' was given no entry to add.", Name); return; }
        entries.Add(entry);
        Hook(entry, entries.Count - 1);
    }

    /// <summary>Selects tab <paramref name="index"/> (after the first frame at once; before it, on the first frame).</summary>
    public void SwitchtoTab(int index)
    {
        selectedTabIndex = index;
        if (isInitiated && index < entries.Count) SelectTab(index);
    }

    /// <summary>Hands the clicks of tab <paramref name="tabIndex"/> to <paramref name="handler"/>; other indices are ignored.</summary>
    public void DelegateButtonListener(int tabIndex, Action<int>? handler)
    {
        if (tabIndex < 0 || tabIndex >= entries.Count) return;
        delegateList ??= new Action<int>?[entries.Count];
        if (tabIndex >= delegateList.Length) Array.Resize(ref delegateList, entries.Count); // tabs added since the array was made
        delegateList[tabIndex] = handler;
    }

    void Hook(TabViewEntry? entry, int index)
    {
        if (entry?.tab is null) { WarnOnce(index, "has no button"); return; }
        if (!m_hooked.Add(entry)) return; // an entry added before the first frame is hooked once, not again there
        entry.tab.OnClick.AddListener(() =>
        {
            var handler = delegateList is not null && index < delegateList.Length ? delegateList[index] : null;
            if (handler is not null) handler(index);
            else SelectTab(index);
            AudioManager.Instance.PlaySound(CLICK_SOUND, false);
        });
    }

    void SelectTab(int index)
    {
        if (index < 0 || index >= entries.Count) { WarnOnce(index, "does not exist"); return; }
        var selectedPanel = entries[index]?.panel;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            bool selected = i == index;
            if (e is null) { WarnOnce(i, "is empty"); continue; }
            if (selected) selectedTabIndex = i;
            if (e.tab is not null) e.tab.Interactable = !selected;
            if (e.panel is null) { WarnOnce(i, "has no panel"); continue; }
            bool sharedAndShowing = !selected && e.panel == selectedPanel && e.panel.Node.ActiveSelf;
            if (!sharedAndShowing) e.panel.Node.SetActive(selected);
        }
        if (selectedPanel is not null) updateFunc?.Invoke(index, selectedPanel);
    }

    void WarnOnce(int index, string what)
    {
        if (m_warned.Add(index + what)) Log.Warning("[TabView]: tab {0} of '{1}' {2}.", index, Name, what);
    }

    protected override void OnDestroyed() => updateFunc = null;
}
