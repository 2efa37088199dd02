using KilnEngine;
using KilnEngine.Networking;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// F3 shows or hides the diagnostics overlay: a graph of the last frames' CPU time by phase and the engine's
/// counters (<see cref="DiagnosticsSnapshot"/>), refreshed four times a second. Hidden, it does not run at all: it
/// hears F3 from the input's key event, the frame profile is off and nothing is built until the first F3.
/// </summary>
public sealed class DiagnosticsOverlay : Behaviour
{
    const float RefreshSeconds = 0.25f;
    Node? m_panel;
    Text? m_text;
    float m_nextRefresh;
    long m_lastBytes;
    float m_lastBytesAt;

    /// <summary>Adds the overlay to the scenes that persist, once per process.</summary>
    public static DiagnosticsOverlay Install()
    {
        var node = new Node("DiagnosticsOverlay", typeof(RectTransform)) { Layer = 5 };
        KeepAcrossScenes(node);
        var overlay = node.AddComponent<DiagnosticsOverlay>();
        overlay.Enabled = false;
        Input.KeyWentDown += overlay.OnKey;
        return overlay;
    }

    void OnKey(KeyCode key)
    {
        if (key == KeyCode.F3) SetVisible(!Visible);
    }

    public bool Visible => m_panel is not null && m_panel.ActiveSelf;

    /// <summary>The counters the overlay shows now (null while hidden).</summary>
    public DiagnosticsSnapshot? Shown { get; private set; }

    protected override void OnFrame()
    {
        if (FrameClock.UnscaledTime < m_nextRefresh) return;
        m_nextRefresh = FrameClock.UnscaledTime + RefreshSeconds;
        Refresh();
    }

    public void SetVisible(bool visible)
    {
        if (visible == Visible) return;
        if (visible && m_panel is null) Build();
        FrameProfile.Reset();
        FrameProfile.Enabled = visible;
        Enabled = visible;
        m_panel!.SetActive(visible);
        if (!visible) Shown = null;
        else
        {
            m_lastBytes = WebRequest.AllDownloadedBytes;
            m_lastBytesAt = FrameClock.UnscaledTime;
            Refresh();
        }
        Log.Info("Diagnostics overlay {0}", visible ? "shown" : "hidden");
    }

    void Refresh()
    {
        long bytes = WebRequest.AllDownloadedBytes;
        float now = FrameClock.UnscaledTime, span = now - m_lastBytesAt;
        double rate = span > 0 ? (bytes - m_lastBytes) / span : 0;
        m_lastBytes = bytes;
        m_lastBytesAt = now;
        Shown = DiagnosticsSnapshot.Capture(rate);
        if (m_text is not null) m_text.Value = Shown.Describe();
    }

    void Build()
    {
        m_panel = new Node("Panel", typeof(RectTransform)) { Layer = 5 };
        m_panel.Transform.SetParent(Transform, false);
        m_panel.AddComponent<Canvas>().SortOrder = short.MaxValue - 1;
        var box = UiBuilder.Box("Box", m_panel.Transform, 8, 8, 560, 250);
        var back = UiBuilder.Image(box, new Color(0.02f, 0.03f, 0.05f, 0.8f));
        back.RaycastTarget = false;
        var graph = UiBuilder.Box("Graph", box.Transform, 8, 8, 544, 80).AddComponent<FrameGraph>();
        graph.RaycastTarget = false;
        m_text = UiBuilder.Label(UiBuilder.Box("Counters", box.Transform, 10, 94, 540, 150), "", 15, new Color(0.9f, 0.95f, 0.9f), TextAnchor.UpperLeft);
    }

    protected override void OnDestroyed()
    {
        Input.KeyWentDown -= OnKey;
        FrameProfile.Enabled = false;
    }
}
