using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Game;

/// <summary>
/// The screen shown when the game's scripts could not start ("Main" failed) or keep failing every frame. In a
/// development build (version data with debug on) it shows the error and the script traceback, with keys to copy
/// them (C), retry (R: the scripts start again) and quit (Q or Escape); a player build shows a friendly message and
/// where the log file is instead. Built in code on its own canvas over everything, so it works whatever the content
/// holds. Also carries short notices (e.g. a fall-back to older content) as a banner at the top.
/// </summary>
public sealed class StartFailureScreen : Behaviour
{
    public const string TITLE_ID = "LC_START_FAILED_TITLE";
    public const string PLAYER_TEXT_ID = "LC_START_FAILED_PLAYER";
    const int SortOrder = 30000;

    static StartFailureScreen? s_shown;
    static Node? s_notice;
    Action? m_retry;

    /// <summary>The app's log file, named on the player's screen; set by the app at start-up.</summary>
    public static string LogFilePath { get; set; } = "";

    /// <summary>Development or player look; null follows the version data's debug switch.</summary>
    public static bool? Development { get; set; }

    /// <summary>The screen on display, if any.</summary>
    public static StartFailureScreen? Current => KilnObject.IsAlive(s_shown) ? s_shown : null;

    /// <summary>What the screen says: the error and, in a development build, the traceback.</summary>
    public string Report { get; private set; } = "";

    public bool IsDevelopment { get; private set; }

    /// <summary>
    /// Shows (or replaces) the screen for <paramref name="error"/> with its script <paramref name="traceback"/>;
    /// <paramref name="retry"/> runs when the player asks to try again (the screen closes first).
    /// </summary>
    public static StartFailureScreen Show(string error, string traceback, Action? retry)
    {
        Current?.Close();
        bool dev = Development ?? GameDefine.VersionInfo.IsDebug;
        var root = new Node("StartFailureScreen", typeof(RectTransform)) { Layer = 5 };
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        Fill(root, 0).AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.09f, 0.97f); // blocks the pointer too

        // developers read the error itself; the language tables speak to players
        var title = dev ? "The game's scripts could not start" : Localised(TITLE_ID, "Something went wrong");
        var text = dev
            ? error + (traceback.Length > 0 ? "\n\n" + traceback.Trim() : "")
            : Localised(PLAYER_TEXT_ID, "The game could not start. Please try again. If it keeps happening, send us the log file:") + "\n" + LogFilePath;
        Label(Band(root, 0.86f, 0.97f), title, 30, new Color(1f, 0.85f, 0.45f), TextAnchor.MiddleLeft);
        Label(Band(root, 0.16f, 0.85f), text, dev ? 16 : 22, new Color(0.92f, 0.92f, 0.95f), TextAnchor.UpperLeft);
        var keys = dev ? "C  copy    ·    R  retry    ·    Q  quit" : "R  retry    ·    Q  quit";
        Label(Band(root, 0.03f, 0.13f), keys, 22, new Color(0.85f, 0.75f, 0.55f), TextAnchor.MiddleLeft);

        var screen = root.AddComponent<StartFailureScreen>();
        screen.m_retry = retry;
        screen.IsDevelopment = dev;
        screen.Report = title + "\n" + text;
        s_shown = screen;
        Log.Info("Start failure screen shown: {0}", error);
        return screen;
    }

    /// <summary>A banner at the top of the window for a few seconds, over whatever the game shows.</summary>
    public static void ShowNotice(string text, float seconds = 8f)
    {
        if (KilnObject.IsAlive(s_notice)) KilnObject.Destroy(s_notice);
        var root = new Node("StartNotice", typeof(RectTransform)) { Layer = 5 };
        root.AddComponent<Canvas>().SortOrder = SortOrder - 1;
        var band = Band(root, 0.92f, 1f);
        var back = band.AddComponent<Image>();
        back.Color = new Color(0.45f, 0.30f, 0.05f, 0.92f);
        back.RaycastTarget = false;
        Label(band, text, 20, Color.white, TextAnchor.MiddleCenter);
        s_notice = root;
        KilnObject.Destroy(root, seconds);
        Log.Info("Notice shown: {0}", text);
    }

    public void Copy()
    {
        Clipboard.Text = Report;
        Log.Info("Start failure report copied to the clipboard");
    }

    public void Retry()
    {
        var retry = m_retry;
        Close();
        Log.Info("Start failure screen: retry");
        retry?.Invoke();
    }

    public void Close()
    {
        if (ReferenceEquals(s_shown, this)) s_shown = null;
        KilnObject.Destroy(Node);
    }

    protected override void OnFrame()
    {
        if (IsDevelopment && Input.GetKeyDown(KeyCode.C)) Copy();
        else if (Input.GetKeyDown(KeyCode.R)) Retry();
        else if (Input.GetKeyDown(KeyCode.Q) || Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }

    static string Localised(string id, string fallback) =>
        LocalizationManager.Instance.GetValue(id) is { Length: > 0 } text ? text : fallback;

    static Node Fill(Node parent, float inset)
    {
        var node = new Node("Fill", typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(parent.Transform, false);
        var rt = node.RectTransform!;
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return node;
    }

    /// <summary>A horizontal band of the screen between two heights (fractions from the bottom), inset from the sides.</summary>
    static Node Band(Node parent, float bottom, float top)
    {
        var node = new Node("Band", typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(parent.Transform, false);
        var rt = node.RectTransform!;
        rt.AnchorMin = new Vector2(0.05f, bottom);
        rt.AnchorMax = new Vector2(0.95f, top);
        rt.SizeDelta = Vector2.zero;
        return node;
    }

    static void Label(Node parent, string value, float size, Color color, TextAnchor align)
    {
        var text = Fill(parent, 0).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        text.Wrap = true;
        text.Overflow = TextOverflow.Truncate;
        text.RaycastTarget = false;
    }
}
