using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

/// <summary>
/// A UI world for the widgets: an 800x600 screen, a root canvas at scale 1 and an event system on scripted input;
/// each frame lets the resource manager start its queued loads, as the scheduler does.
/// </summary>
public sealed class WidgetWorld
{
    public WidgetWorld()
    {
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
        Input = new ScriptedUiInput { PointerPosition = new Vector2(-100, -100) };
        var canvas = new Node("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        Root = canvas.RectTransform!;
        new Node("EventSystem").AddComponent<EventSystem>().Input = Input;
        Frame();
    }

    public RectTransform Root { get; }

    public ScriptedUiInput Input { get; }

    /// <summary>A UI node at (x, y) with size (w, h), from its parent's lower-left corner.</summary>
    public RectTransform Add(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = new Node(name, typeof(RectTransform)).RectTransform!;
        rt.SetParent(parent ?? Root, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Common.Utils.ResManager.Instance.OnUpdate();
            Engine.Loop.Step(1f / 60f);
        }
    }

    public void Until(Func<bool> done) => Host.Tests.Content.HostContent.Until(() => { Common.Utils.ResManager.Instance.OnUpdate(); return done(); });

    public void MoveTo(float x, float y) { Input.PointerPosition = new Vector2(x, y); Frame(); }

    public void Click(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.Press();
        Frame();
        Input.Release();
        Frame();
    }

    /// <summary>Press, move by <paramref name="dx"/> in <paramref name="steps"/> frames, hold still <paramref name="hold"/> frames, release.</summary>
    public void Drag(float x, float y, float dx, int steps, int hold = 0)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.Press();
        Frame();
        for (int i = 1; i <= steps; i++) MoveTo(x + dx * i / steps, y);
        Frame(hold);
        Input.Release();
        Frame();
    }
}
