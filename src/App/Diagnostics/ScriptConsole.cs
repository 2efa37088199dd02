using System.Globalization;
using System.Text;
using Common.Utils;
using KilnEngine;
using KilnEngine.Scripting;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// The development console (F2 or the backquote key; installed only in development builds): one line of Lua run
/// in the game's script environment, its results (or error) printed below, earlier lines recalled with the arrow
/// keys. A line is first tried as an expression ("return " + line), then as a statement. While open it holds the
/// keyboard: the game sees none of the keys typed into it.
/// </summary>
public sealed class ScriptConsole : Behaviour
{
    const int ShownLines = 14;
    readonly List<string> m_history = new();
    readonly List<string> m_output = new();
    readonly StringBuilder m_line = new();
    int m_recall;
    Node? m_panel;
    Text? m_text;

    public static ScriptConsole Install()
    {
        var node = new Node("ScriptConsole", typeof(RectTransform)) { Layer = 5 };
        KeepAcrossScenes(node);
        var console = node.AddComponent<ScriptConsole>();
        console.Enabled = false; // runs only while open; the key event opens it
        Input.KeyWentDown += console.OnKey;
        return console;
    }

    void OnKey(KeyCode key)
    {
        if (key is KeyCode.F2 or KeyCode.BackQuote) SetOpen(!Open);
    }

    protected override void OnDestroyed()
    {
        Input.KeyWentDown -= OnKey;
        if (ReferenceEquals(Input.KeyboardCapture, this)) Input.KeyboardCapture = null;
    }

    public bool Open => m_panel is not null && m_panel.ActiveSelf;

    /// <summary>What the console shows: earlier lines and results, then the prompt.</summary>
    public IReadOnlyList<string> Output => m_output;

    protected override void OnFrame()
    {
        if (Input.GetCapturedKeyDown(KeyCode.F2) || Input.GetCapturedKeyDown(KeyCode.BackQuote)) return; // the key that opened it
        foreach (char c in Input.CapturedString)
            if (c == '\b') { if (m_line.Length > 0) m_line.Length--; }
            else if (c is not ('\n' or '\r' or '`') && !char.IsControl(c)) m_line.Append(c);
        if (Input.GetCapturedKeyDown(KeyCode.Return)) Submit(m_line.ToString());
        else if (Input.GetCapturedKeyDown(KeyCode.UpArrow)) Recall(-1);
        else if (Input.GetCapturedKeyDown(KeyCode.DownArrow)) Recall(+1);
        else if (Input.GetCapturedKeyDown(KeyCode.Escape)) SetOpen(false);
        Redraw();
    }

    public void SetOpen(bool open)
    {
        if (open == Open) return;
        if (open && m_panel is null) Build();
        m_panel!.SetActive(open);
        Enabled = open;
        if (open) Input.KeyboardCapture = this;
        else if (ReferenceEquals(Input.KeyboardCapture, this)) Input.KeyboardCapture = null;
        if (open) Redraw();
    }

    /// <summary>Runs <paramref name="line"/> and prints what it gave.</summary>
    public void Submit(string line)
    {
        m_line.Clear();
        if (line.Trim().Length == 0) return;
        if (m_history.Count == 0 || m_history[^1] != line) m_history.Add(line);
        m_recall = m_history.Count;
        m_output.Add("> " + line);
        m_output.Add(Evaluate(line));
        if (m_output.Count > 200) m_output.RemoveRange(0, m_output.Count - 200);
        Redraw();
    }

    static string Evaluate(string line)
    {
        var env = LuaManager.Exists ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed) return "(no script environment yet)";
        try
        {
            object?[] results;
            try { results = env.DoString("return " + line, "=console"); }
            catch (LuaException e) when (e.Message.Contains("syntax error", StringComparison.Ordinal) || e.Message.Contains("expected", StringComparison.Ordinal))
            {
                results = env.DoString(line, "=console");
            }
            return results.Length == 0 ? "(nothing)" : string.Join("\t", results.Select(Format));
        }
        catch (LuaException e) { return "error: " + e.Message; }
    }

    static string Format(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        string s => s,
        LuaTable => "table",
        LuaFunction => "function",
        _ => value.ToString() ?? "",
    };

    void Recall(int step)
    {
        if (m_history.Count == 0) return;
        m_recall = Math.Clamp(m_recall + step, 0, m_history.Count);
        m_line.Clear().Append(m_recall < m_history.Count ? m_history[m_recall] : "");
    }

    void Redraw()
    {
        if (m_text is null) return;
        var shown = m_output.Skip(Math.Max(0, m_output.Count - ShownLines));
        bool caret = (int)(FrameClock.UnscaledTime * 2) % 2 == 0;
        m_text.Value = string.Join("\n", shown.Append("> " + m_line + (caret ? "_" : " ")));
    }

    void Build()
    {
        m_panel = new Node("Panel", typeof(RectTransform)) { Layer = 5 };
        m_panel.Transform.SetParent(Transform, false);
        m_panel.AddComponent<Canvas>().SortOrder = short.MaxValue - 2;
        var band = UiBuilder.Fill("Band", m_panel.Transform);
        var rt = band.RectTransform!;
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = new Vector2(1, 0.42f);
        // above the showcase scenes' key line
        rt.AnchoredPosition = new Vector2(0, 15);
        rt.SizeDelta = new Vector2(0, -30);
        UiBuilder.Image(band, new Color(0.01f, 0.02f, 0.03f, 0.88f)).RaycastTarget = false;
        m_text = UiBuilder.Label(UiBuilder.Fill("Lines", band.Transform, 10), "", 16, new Color(0.75f, 0.95f, 0.75f), TextAnchor.LowerLeft);
        m_text.Overflow = TextOverflow.Truncate;
    }
}
