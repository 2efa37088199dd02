using KilnEngine;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// The last frames as stacked bars, one per frame, oldest on the left: scripts, update, UI and render in their
/// colours, the rest of the frame (presenting, waiting for the frame rate) in grey; a line marks 16.7 ms.
/// </summary>
public sealed class FrameGraph : Graphic
{
    public const float ScaleMs = 33.3f;
    static readonly Color[] s_colors =
    [
        new(0.95f, 0.55f, 0.20f), // scripts
        new(0.35f, 0.75f, 0.95f), // update
        new(0.55f, 0.90f, 0.45f), // ui
        new(0.90f, 0.40f, 0.70f), // render
    ];
    readonly List<FrameProfile.Sample> m_samples = new();

    protected override void Emit(UiDrawList list, in UiDrawContext context)
    {
        var area = ScreenRect(context.Canvas);
        FrameProfile.CopyHistory(m_samples);
        list.AddQuad(area, new Color(0, 0, 0, 0.55f * context.Alpha), null, new Rect(0, 0, 1, 1));
        float bar = area.width / FrameProfile.HistoryLength, perMs = area.height / ScaleMs;
        for (int i = 0; i < m_samples.Count; i++)
        {
            var s = m_samples[i];
            float x = area.x + (FrameProfile.HistoryLength - m_samples.Count + i) * bar, y = area.y;
            y = Stack(list, x, y, bar, s.Scripts * perMs, s_colors[0], area);
            y = Stack(list, x, y, bar, s.Update * perMs, s_colors[1], area);
            y = Stack(list, x, y, bar, s.Ui * perMs, s_colors[2], area);
            y = Stack(list, x, y, bar, s.Render * perMs, s_colors[3], area);
            Stack(list, x, y, bar, (s.Frame * perMs) - (y - area.y), new Color(0.5f, 0.5f, 0.5f, 0.5f), area);
        }
        list.AddQuad(new Rect(area.x, area.y + 16.7f * perMs, area.width, 1), new Color(1, 1, 1, 0.6f), null, new Rect(0, 0, 1, 1));
    }

    static float Stack(UiDrawList list, float x, float y, float w, float h, Color color, Rect area)
    {
        h = Math.Min(h, area.yMax - y);
        if (h <= 0) return y;
        list.AddQuad(new Rect(x, y, Math.Max(1, w - 1), h), color, null, new Rect(0, 0, 1, 1));
        return y + h;
    }
}
