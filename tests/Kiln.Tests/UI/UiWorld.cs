using KilnEngine;
using KilnEngine.UI;

namespace Kiln.Tests.UI;

/// <summary>A fresh world with an 800x600 screen, one root canvas at scale 1 and an event system on scripted input.</summary>
public sealed class UiWorld
{
    public UiWorld(int width = 800, int height = 600)
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = width, Height = height };
        Input = new ScriptedUiInput { PointerPosition = new Vector2(-100, -100) };
        var canvasNode = new Node("Canvas", typeof(RectTransform));
        Canvas = canvasNode.AddComponent<Canvas>();
        Root = canvasNode.RectTransform!;
        var es = new Node("EventSystem");
        Events = es.AddComponent<EventSystem>();
        Events.Input = Input;
        Frame();
    }

    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public EventSystem Events { get; }
    public ScriptedUiInput Input { get; }

    /// <summary>A UI node whose rectangle is (x, y, w, h) in its parent's space, measured from the parent's lower-left corner.</summary>
    public Node Add(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var node = new Node(name, typeof(RectTransform));
        node.Transform.SetParent(parent ?? Root, false);
        var rt = node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.Pivot = Vector2.zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return node;
    }

    public T AddGraphic<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Graphic, new() =>
        Add(name, x, y, w, h, parent).AddComponent<T>();

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Loop.Step(1f / 60f);
    }

    public void MoveTo(float x, float y) { Input.PointerPosition = new Vector2(x, y); Frame(); }

    public void Press(float x, float y) { Input.PointerPosition = new Vector2(x, y); Input.Press(); Frame(); }

    public void Release(float x, float y) { Input.PointerPosition = new Vector2(x, y); Input.Release(); Frame(); }

    public void Click(float x, float y) { Press(x, y); Release(x, y); }

    /// <summary>Press at the start, move in steps, release at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from.x, from.y);
        for (int i = 1; i <= steps; i++) MoveTo(from.x + (to.x - from.x) * i / steps, from.y + (to.y - from.y) * i / steps);
        Release(to.x, to.y);
    }

    public UiDrawList Draw()
    {
        var list = new UiDrawList();
        UiSystem.BuildDrawList(list);
        return list;
    }
}
