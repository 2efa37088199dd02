/*
 * Checks the LocalizationManager and the TextLocalization labels against the sample game's
 * language tables. The manager is a singleton with static state, so its table and Localizers are
 * cleared both before and after each test. A switch to a new language finishes over several
 * frames, and SwitchAndWait steps them until the callback runs. Label creates nodes that pick up
 * their text on activation. The last test reads the table files from the game's source folder and
 * bypasses the manager.
 */
using Common.Template;
using Common.Utils;
using Host.Tests.Content;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

/// <summary>The language tables of the sample game, loaded from its built content.</summary>
public sealed class LocalizationTests : IClassFixture<BuiltPackage>, IDisposable
{
    readonly HostContent m_content;
    readonly LocalizationManager m_manager = LocalizationManager.Instance;

    public LocalizationTests(BuiltPackage package)
    {
        m_content = new HostContent(package);
        // An empty table makes the first switch in each test load, whatever language an earlier
        // test left as current.
        m_manager.ClearTable();
        LocalizationManager.Localizers = null;
    }

    public void Dispose()
    {
        m_manager.ClearTable();
        LocalizationManager.Localizers = null;
        m_content.Dispose();
    }

    /// <summary>
    /// The flag covers both ways a switch can end, with the callback run inside the call or some
    /// frames later. If the callback never came, the wait would not succeed.
    /// </summary>
    void SwitchAndWait(string language)
    {
        bool done = false;
        m_manager.SwitchLanguage(language, () => done = true);
        HostContent.FramesUntil(() => done);
    }

    /// <summary>A label set up before it is enabled, as content sets its fields.</summary>
    static TextLocalization Label(string textID, bool localised = true)
    {
        var node = new Node("Label " + textID);
        // The node is inactive while its fields are set, so activation sees the final textID and
        // flag.
        node.SetActive(false);
        var label = node.AddComponent<TextLocalization>();
        label.textID = textID;
        label.isLocalizationEnabled = localised;
        node.SetActive(true);
        return label;
    }

    [Fact]
    public void The_first_switch_loads_even_the_current_language_and_a_second_runs_the_callback_at_once()
    {
        // With no table loaded, an ID gives an empty string, while a null ID gives a visible
        // marker.
        Assert.Equal("", m_manager.GetValue("LC_WORD_TEXT_LOADING"));
        Assert.Equal("[INVALID Text ID]", m_manager.GetValue(null));

        int calls = 0;
        m_manager.SwitchLanguage("English", () => calls++);
        Assert.Equal(0, calls); // the table was empty, so it loads even though "English" is current
        HostContent.FramesUntil(() => calls == 1);
        Assert.True(LocalizationManager.Initialize);
        Assert.Equal("Loading...", m_manager.GetValue("LC_WORD_TEXT_LOADING"));
        Assert.Equal("", m_manager.GetValue("NO_SUCH_ID"));

        m_manager.SwitchLanguage("English", () => calls++);
        // No frame runs between the call and this check, so the callback must have run inside
        // SwitchLanguage. The empty wait pool shows that no load is left pending.
        Assert.Equal(2, calls);
        Assert.Empty(ResManager.Instance.WaitPool);
    }

    [Fact]
    public void A_language_change_refreshes_enabled_labels_only_and_disabled_ones_when_enabled_again()
    {
        SwitchAndWait("English");
        var shown = Label("WELCOME_TITLE");
        var hidden = Label("WELCOME_TITLE");
        var plain = Label("WELCOME_TITLE", localised: false);
        // The ID exists in the table, so the empty text comes from the switched-off flag. The text
        // is then set by hand to show that later switches leave it alone.
        Assert.Equal("", plain.Value);
        plain.Value = "kept";
        Assert.Equal("Welcome to Selvaro", shown.Value);

        // Disabled before the switch, this label misses the refresh and keeps its English text
        // until it is enabled again.
        hidden.Enabled = false;
        SwitchAndWait("ChineseSimplified");
        Assert.Equal("欢迎来到 Selvaro", shown.Value);
        Assert.Equal("Welcome to Selvaro", hidden.Value);
        Assert.Equal("kept", plain.Value);

        hidden.Enabled = true;
        Assert.Equal("欢迎来到 Selvaro", hidden.Value);
        // The destroyed label must not disturb the next refresh, which still has to reach the
        // other one.
        KilnObject.DestroyImmediate(shown.Node);
        SwitchAndWait("Iran");
        Assert.Equal("به سلوارو خوش آمدید", hidden.Value);
    }

    [Fact]
    public void A_missing_table_keeps_the_old_one_and_still_ends_the_wait()
    {
        SwitchAndWait("English");
        // Capture starts after the English load, so the errors found below belong to the missing
        // table.
        using var log = new LogCapture();
        SwitchAndWait("Klingon");
        // The current language changes even though no table was found, so the name and the loaded
        // texts can differ: the name is Klingon while the texts are still English.
        Assert.Equal("Klingon", LocalizationManager.CurrentLanguage);
        Assert.Equal("Start", m_manager.GetValue("WELCOME_BUTTON"));
        Assert.True(LocalizationManager.Initialize);
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void InitValue_gives_a_new_label_its_colour_size_and_the_UI_layer()
    {
        var label = Label("WELCOME_TITLE", localised: false);
        // The label has localisation off, so InitValue is tested without any table. The expected
        // colour is a dark grey, 50/255 or about 0.196 in each channel, fully opaque.
        LocalizationManager.InitValue(label);
        Assert.Equal(new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f), label.Color);
        Assert.Equal(new Vector2(160, 30), label.RectTransform.SizeDelta);
        Assert.Equal(LayerMask.UILayer, label.Node.Layer);
    }

    /// <summary>
    /// The IDs that each language table must supply. An ID added here is checked in all the
    /// languages listed in the test below.
    /// </summary>
    static readonly string[] s_launcherKeys =
    [
        "LC_WORD_TEXT_CHECK_UPDATE", "LC_WORD_NEW_VERSION", "LC_WORD_TEXT_VERIFY_RES", "LC_WORD_TEXT_LOADING",
        "LC_WORD_OPTIONAL_UPDATE_POP_TITLE", "LC_WORD_UPDATE_NEW_CONTENT", "LC_WORD_UPDATE_NEW_PREGRESS_RATE",
        "LC_ERROR_LOADING_FAIL_DOWNLOAD_FILE", "LC_WORD_CONFIRM", "WELCOME_TITLE", "WELCOME_BODY", "WELCOME_BUTTON",
    ];

    [Theory]
    [InlineData("English")]
    [InlineData("ChineseSimplified")]
    [InlineData("Iran")]
    public void Every_table_has_every_launcher_text_with_the_placeholders_it_needs(string language)
    {
        var text = File.ReadAllText(Path.Combine(BuiltPackage.GameSource, "Assets/Res/Text", language + ".txt"));
        var map = JsonFields.FromJson<Serialization<string, string>>(text)!;
        var table = map.ToDictionary();
        // A missing key yields null and fails just like a blank text. The key is passed as the
        // message, so the failure names it.
        foreach (var key in s_launcherKeys) Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(key)), key);
        Assert.Contains("{0}", table["LC_WORD_UPDATE_NEW_CONTENT"]);
        Assert.Contains("{1}", table["LC_WORD_UPDATE_NEW_CONTENT"]);
        // Format silently drops an argument that has no placeholder, so finding the value in the
        // result proves that the translation kept its {0}.
        Assert.Contains("2.50/10.00MB", string.Format(table["LC_WORD_UPDATE_NEW_PREGRESS_RATE"], "2.50/10.00MB"));
        // The size is the second argument, so it appears only if the text uses {1}.
        Assert.Contains("5.00MB", string.Format(table["LC_WORD_UPDATE_NEW_CONTENT"], "1.0.1", "5.00MB"));
    }
}
