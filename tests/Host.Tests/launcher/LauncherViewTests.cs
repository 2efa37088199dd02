/*
 * Tests UpdateView, the loading view, and HintView, the dialog with one button, as loaded from the
 * LauncherTemplates files. The constructor resets the engine and version data before it installs
 * the templates, so a test starts without views and takes its language from
 * Application.SystemLanguage. BaseView.CreateView places a view under the shared canvas, and the
 * tests then find children by name and inspect their state.
 */
using Common.Utils;
using Game;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Launcher;

public class LauncherViewTests : IDisposable
{
    readonly LauncherTemplates m_templates;
    readonly string m_language = Application.SystemLanguage;

    public LauncherViewTests()
    {
        Engine.Reset();
        GameDefine.VersionInfo.Reset();
        m_templates = new LauncherTemplates();
    }

    public void Dispose()
    {
        Application.SystemLanguage = m_language;
        m_templates.Dispose();
    }

    /// <summary>
    /// Reads the child's own active flag, whatever its parents' state; a child that does not exist
    /// makes the test fail with an exception.
    /// </summary>
    static bool Shown(Node root, string child) => KilnHelper.FindChildGO(root, child)!.ActiveSelf;

    [Theory]
    [InlineData("Chinese", true)]
    [InlineData("English", false)]
    public void The_loading_view_shows_the_logos_and_announcement_for_its_language(string language, bool chinese)
    {
        Application.SystemLanguage = language;
        var view = BaseView.CreateView<UpdateView>();
        var root = view.UIObj!;
        Assert.Equal((chinese, chinese, !chinese, chinese),
            (Shown(root, "TxtAnnouncement"), Shown(root, "BgAgeLimit"), Shown(root, "Logo"), Shown(root, "LogoChina")));
        Assert.Same(KilnHelper.FindChildGO(GameDefine.UICanvas, "NotchFit")!.Transform, root.Transform.Parent);
    }

    [Fact]
    public void Progress_is_a_percentage_of_the_bar_and_reset_clears_texts()
    {
        var view = BaseView.CreateView<UpdateView>();
        view.SetProgress(45.67);
        // SetProgress takes 0 to 100 while the bar runs from 0 to 1, so 45.67 becomes 0.4567; four
        // decimals are compared because the bar holds a float.
        Assert.Equal(0.4567f, view.Progress, 4);
        view.SetProgress(100);
        Assert.Equal(1f, view.Progress);
        view.SetProgressText("loading");
        view.Reset();
        Assert.Equal(0f, view.Progress);
        Assert.Equal("", KilnHelper.GetTheChildComponent<Text>(view.UIObj, "TxtProgress")!.Value);
    }

    [Fact]
    public void A_view_already_under_the_canvas_is_reused()
    {
        var first = BaseView.CreateView<UpdateView>().UIObj;
        var second = BaseView.CreateView<UpdateView>().UIObj;
        Assert.Same(first, second);
        // The loading template has exactly one Slider, so a single Slider under the canvas means
        // that no second copy was loaded.
        Assert.Single(GameDefine.UICanvas!.GetComponentsInChildren<Slider>());
        Assert.Same(GameDefine.UICanvas, Node.Find("UICanvas"));
    }

    [Fact]
    public void The_hint_button_removes_the_dialog_then_runs_the_action_and_a_second_show_replaces_it()
    {
        var log = new List<string>();
        HintView.Show("t1", "first", () => log.Add("first"));
        // The action itself records whether the dialog can still be found, which proves the order:
        // the removal comes first, then the action. An action may therefore show a new hint
        // without losing it to the old one's removal.
        var view = HintView.Show("t2", "second", () => log.Add($"second, dialog gone: {KilnHelper.FindChildGO(GameDefine.UICanvas, "HintView") is null}"));
        var root = view.UIObj!;
        Assert.Equal("second", KilnHelper.GetTheChildComponent<Text>(root, "TxtInfo")!.Value);
        Assert.IsType<RtlText>(KilnHelper.GetTheChildComponent<Text>(root, "TxtInfo"));
        var button = KilnHelper.GetTheChildComponent<Button>(root, "BtnConfirm")!;
        // One listener after two calls to Show means that the first action was dropped, so the log
        // below holds only the second entry.
        Assert.Equal(1, button.OnClick.ListenerCount);
        button.OnClick.Invoke();
        Assert.Equal(new[] { "second, dialog gone: True" }, log);
        Engine.Loop.Step(0.02f);
        // The variable still refers to an object, so this relies on the node's own == operator,
        // which treats a destroyed node as null. Assert.Null would test the reference and fail.
        Assert.True(root == null);
    }

    /// <summary>
    /// Keys and values are parallel lists. The first row translates the confirm key; the second has
    /// no entry for it, so the label keeps its text.
    /// </summary>
    [Theory]
    [InlineData("{\"keys\":[\"LC_WORD_CONFIRM\"],\"values\":[\"تأیید\"]}", "تأیید")]
    [InlineData("{\"keys\":[],\"values\":[]}", "Confirm")]
    public void The_hint_button_shows_the_tables_confirm_text_else_the_templates(string table, string shown)
    {
        LocalizationManager.Instance.LoadLocalizedTextCompleted(new TextAsset("Iran", table), null);
        try
        {
            var button = KilnHelper.GetTheChildComponent<Button>(BaseView.CreateView<HintView>().UIObj, "BtnConfirm")!;
            var label = KilnHelper.GetTheChildComponent<Text>(button.Node, "Text")!;
            label.Value = "Confirm"; // the template's text
            HintView.Show("", "content", null);
            // The label was fetched before Show, so the translated text has to arrive on this same
            // node.
            Assert.Equal(shown, label.Value);
        }
        finally { LocalizationManager.Instance.ClearTable(); }
    }
}
