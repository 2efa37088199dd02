/*
 * Drives a `TabView` through simulated frames and pointer clicks and checks which panels are
 * active, which tab is selected and what is logged. The constructor builds the tabs and panels but
 * runs no frame after adding them, so each test can still set callbacks, choose a tab or add
 * faulty entries before the view makes its first selection. Clicks go through the event system of
 * `WidgetWorld`, and their sound is read from the engine's list of recent audio.
 */
using Host.Tests.Content;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

public sealed class TabViewTests : IClassFixture<WidgetPackage>, IDisposable
{
    readonly HostContent m_content;
    readonly LogCapture m_log = new();
    readonly WidgetWorld m_world;
    readonly TabView m_tabs;
    readonly List<Button> m_buttons = new();
    readonly List<RectTransform> m_panels = new();

    /// <summary>Four 100x40 tabs along y = 500 (tab i at x = 100i); tabs 2 and 3 share one panel.</summary>
    public TabViewTests(WidgetPackage package)
    {
        // Content comes before the world, whose constructor already runs a frame that updates the
        // resource manager.
        m_content = new HostContent(package.Package);
        m_world = new WidgetWorld();
        m_tabs = m_world.Add("Tabs", 0, 0, 800, 600).Node.AddComponent<TabView>();
        for (int i = 0; i < 4; i++)
        {
            var tab = m_world.Add("Tab" + i, 100 * i, 500, 100, 40, m_tabs.Transform);
            tab.Node.AddComponent<Image>();
            m_buttons.Add(tab.Node.AddComponent<Button>());
            if (i < 3) m_panels.Add(m_world.Add("Panel" + i, 0, 0, 400, 400, m_tabs.Transform));
            // `Math.Min(i, 2)` gives tab 3 the panel of tab 2, so four tabs own three panels.
            m_tabs.AddEntry(new TabViewEntry { tab = m_buttons[i], panel = m_panels[Math.Min(i, 2)] });
        }
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_content.Dispose();
    }

    bool[] Shown() => [.. m_panels.Select(p => p.Node.ActiveSelf)];

    int Clicks() => KilnEngine.Audio.Recent.Count(p => p.Clip == "sfx_tab");

    [Fact]
    public void The_first_frame_selects_the_asked_tab_and_a_click_shows_its_panel_only_with_the_click_sound()
    {
        var selected = new List<(int, string)>();
        m_tabs.SetUpdateFunc((i, panel) => selected.Add((i, panel.Name)));
        m_tabs.SwitchtoTab(1); // before the first frame: only chooses what the first frame selects
        Assert.Equal([true, true, true], Shown());
        m_world.Frame();
        Assert.Equal([false, true, false], Shown());
        // The selected tab's button is not interactable, which is how the current tab is marked.
        Assert.Equal([true, false, true, true], m_buttons.Select(b => b.Interactable));

        // Tab 0 covers x 0 to 100 and y 500 to 540, so this point hits it.
        m_world.Click(50, 520);
        // The sound is loaded through the resource manager, so the click may be heard some updates
        // later; waiting avoids depending on load time.
        m_world.Until(() => Clicks() == 1);
        Assert.Equal(0, m_tabs.SelectedTabIndex);
        Assert.Equal([true, false, false], Shown());
        Assert.Equal([(1, "Panel1"), (0, "Panel0")], selected);

        // Tabs 2 and 3 share a panel: moving between them keeps it shown.
        m_tabs.SwitchtoTab(2);
        m_tabs.SwitchtoTab(3);
        Assert.Equal([false, false, true], Shown());
        Assert.Equal(3, m_tabs.SelectedTabIndex);
        m_tabs.SwitchtoTab(9); // no such tab: nothing changes
        Assert.Equal([false, false, true], Shown());
    }

    [Fact]
    public void A_delegated_tab_leaves_the_switching_to_its_handler_and_still_clicks()
    {
        var handled = new List<int>();
        m_world.Frame();
        m_tabs.DelegateButtonListener(1, handled.Add);
        m_tabs.DelegateButtonListener(7, _ => throw new InvalidOperationException("an index without a tab is ignored"));
        // x = 150 lies in tab 1, whose handler is called with its index while tab 0, selected by
        // the first frame, stays current.
        m_world.Click(150, 520);
        m_world.Until(() => Clicks() == 1);
        Assert.Equal([1], handled);
        Assert.Equal(0, m_tabs.SelectedTabIndex);
        Assert.Equal([true, false, false], Shown());
    }

    [Fact]
    public void A_tab_without_a_panel_or_button_is_logged_once_and_the_others_work()
    {
        // This entry gets index 4, after the four from the constructor, and is the one the
        // repeated `SwitchtoTab(4)` calls select.
        m_tabs.AddEntry(new TabViewEntry { tab = null, panel = null });
        m_tabs.AddEntry(null);
        m_tabs.entries.Add(null!); // a scene may leave a slot empty
        m_world.Frame();
        m_tabs.SwitchtoTab(4);
        m_tabs.SwitchtoTab(4);
        // Returning to a sound tab shows that the faulty entries have not blocked later switching.
        m_tabs.SwitchtoTab(0);
        Assert.Equal([true, false, false], Shown());
        Assert.Equal(1, m_log.Entries.Count(e => e.Message.Contains("has no panel")));
        Assert.Equal(1, m_log.Entries.Count(e => e.Message.Contains("has no button") && e.Message.Contains("tab 4 ")));
        Assert.Equal(1, m_log.Entries.Count(e => e.Message.Contains("is empty")));
        Assert.DoesNotContain(m_log.Errors, e => e.Contains("Exception")); // no crash inside a callback or a frame task
    }
}
