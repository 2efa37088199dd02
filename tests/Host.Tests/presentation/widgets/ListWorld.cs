using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Presentation.Widgets;

/// <summary>
/// A fresh world (800 x 600 screen, canvas at scale 1, scripted pointer) with one list: a viewport of the given size
/// whose top-left corner sits at screen (100, 550), its content, and item templates as the content's children. The
/// viewport's pivot is the corner the content is anchored at (top-left; bottom-left or top-right when reversed).
/// Records which index each live item shows.
/// </summary>
public sealed class ListWorld
{
    public const float Left = 100, Top = 550;

    public ListWorld(ItemLayoutType layout, float viewWidth, float viewHeight, bool reverse = false, params (string Name, float W, float H)[] templates)
    {
        Engine.Reset();
        Screen.Backend = new HeadlessScreen { Width = 800, Height = 600 };
        Input = new ScriptedUiInput { PointerPosition = new Vector2(-100, -100) };
        var canvas = new Node("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        new Node("EventSystem").AddComponent<EventSystem>().Input = Input;

        var list = new Node("List", typeof(RectTransform)) { Layer = 5 };
        list.Transform.SetParent(canvas.Transform, false);
        var view = list.RectTransform!;
        view.AnchorMin = view.AnchorMax = Vector2.zero;
        bool vertical = ((int)layout & 1) != 0;
        view.Pivot = !reverse ? new Vector2(0, 1) : vertical ? Vector2.zero : Vector2.one;
        view.SizeDelta = new Vector2(viewWidth, viewHeight);
        view.AnchoredPosition = new Vector2(Left + view.Pivot.x * viewWidth, Top - viewHeight + view.Pivot.y * viewHeight);
        list.AddComponent<Image>().Color = new Color(0, 0, 0, 0.01f); // catches the pointer over gaps

        var content = new Node("Content", typeof(RectTransform)) { Layer = 5 };
        content.Transform.SetParent(list.Transform, false);
        var rt = content.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(viewWidth, viewHeight);
        if (templates.Length == 0) templates = [("Row", 100, 100)];
        foreach (var (name, w, h) in templates)
        {
            var t = new Node(name, typeof(RectTransform)) { Layer = 5 };
            t.Transform.SetParent(content.Transform, false);
            t.RectTransform!.SizeDelta = new Vector2(w, h);
            t.AddComponent<Image>();
        }

        List = list.AddComponent<ScrollRectEx>();
        List.Content = rt;
        List.LayoutType = layout;
        List.reverse = reverse;
        List.Inertia = true;
        List.SetUpdateFunc((i, item) => Shown[item] = i);
        Frame();
    }

    public ScrollRectEx List { get; }

    public ScriptedUiInput Input { get; }

    public RectTransform Content => List.Content!;

    /// <summary>The index each item object last showed.</summary>
    public Dictionary<Node, int> Shown { get; } = new();

    /// <summary>Items under the content that are active: the ones a user sees.</summary>
    public List<Node> LiveItems => Content.Children.Select(c => c.Node).Where(n => n.ActiveSelf && !n.IsDestroyed && Shown.ContainsKey(n)).ToList();

    /// <summary>The indices the live items show, sorted.</summary>
    public int[] LiveIndices => LiveItems.Select(n => Shown[n]).OrderBy(i => i).ToArray();

    public void Count(int n) => List.SetItemCountFunc(() => n);

    public void Load(int n, bool recalculate = false)
    {
        Count(n);
        List.UpdateData(recalculate, immediately: true);
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Loop.Step(1f / 60f);
    }

    public void Press(float x, float y) { Input.PointerPosition = new Vector2(x, y); Input.Press(); Frame(); }

    public void MoveTo(float x, float y) { Input.PointerPosition = new Vector2(x, y); Frame(); }

    public void Release() { Input.Release(); Frame(); }

    /// <summary>Press, move in steps, and keep holding (release separately).</summary>
    public void DragHeld(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from.x, from.y);
        for (int i = 1; i <= steps; i++) MoveTo(from.x + (to.x - from.x) * i / steps, from.y + (to.y - from.y) * i / steps);
    }

    /// <summary>Frames until the list stops moving (or a generous number of frames ran).</summary>
    public void Settle(int maxFrames = 600)
    {
        var last = Content.AnchoredPosition;
        for (int i = 0, still = 0; i < maxFrames && still < 5; i++)
        {
            Frame();
            var now = Content.AnchoredPosition;
            still = (now - last).sqrMagnitude < 1e-8f && List.Velocity.sqrMagnitude < 1e-6f ? still + 1 : 0;
            last = now;
        }
    }
}
