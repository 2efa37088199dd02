using KilnEngine;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>The UI gallery's behaviour: counts clicks, reports what the user did to the log, and says when it is ready.</summary>
public sealed class UiGalleryController : Behaviour
{
    public const int WarmUpFrames = 30;

    int m_frames, m_clicks;
    float m_lastScroll = float.NaN;

    public (Button Button, Image Lamp, Text Count)? Button { get; set; }

    public Slider? Slider { get; set; }

    public InputField? Input { get; set; }

    public ScrollView? Scroll { get; set; }

    protected override void OnFirstFrame()
    {
        if (Button is var (button, lamp, count))
            button.OnClick.AddListener(() =>
            {
                m_clicks++;
                lamp.Color = UiGallery.LampOn;
                count.Value = m_clicks == 1 ? "1 click" : $"{m_clicks} clicks";
                Log.Info("Button clicked {0}", m_clicks);
            });
        Slider?.OnValueChanged.AddListener(v => Log.Info("Slider value {0:F2}", v));
        Input?.OnValueChanged.AddListener(v => Log.Info("Input value '{0}'", v));
    }

    protected override void OnFrame()
    {
        if (++m_frames == WarmUpFrames) Log.Info("UI gallery ready");
        // lets a driver hold a press until a frame has seen it, however slow the frames are
        if (KilnEngine.Input.GetMouseButtonDown(0)) Log.Debug("Pointer down at {0:F0}, {1:F0}", KilnEngine.Input.MousePosition.x, KilnEngine.Input.MousePosition.y);
        // report where the list comes to rest
        if (Scroll?.Content is { } content && !Scroll.IsDragging && Scroll.Velocity == Vector2.zero)
        {
            float y = content.AnchoredPosition.y;
            if (!float.IsNaN(m_lastScroll) && MathF.Abs(y - m_lastScroll) > 0.5f) Log.Debug("Scroll position {0:F0}", y);
            m_lastScroll = y;
        }
    }
}
