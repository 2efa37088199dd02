using KilnEngine;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>Short-hands for building UI in code: boxes placed from their parent's top-left corner, images, labels.</summary>
public static class UiBuilder
{
    /// <summary>
    /// The launcher's root canvas template ("Prefabs/UICanvas", or a bare canvas without it) scaled for a screen laid out
    /// at <paramref name="width"/> x <paramref name="height"/>; gives the canvas and the root to build under ("NotchFit").
    /// </summary>
    public static (Node Canvas, Transform Root) RootCanvas(float width, float height)
    {
        var template = PackageResources.Load<Node>("Prefabs/UICanvas");
        var canvas = template is not null ? KilnObject.Instantiate(template) : new Node("UICanvas", typeof(RectTransform));
        canvas.Name = "UICanvas";
        if (canvas.GetComponent<Canvas>() is null) canvas.AddComponent<Canvas>();
        if (canvas.GetComponent<EventSystem>() is null) canvas.AddComponent<EventSystem>();
        var scaler = canvas.GetComponent<CanvasScaler>() ?? canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(width, height);
        scaler.MatchWidthOrHeight = 0.5f;
        return (canvas, canvas.Transform.Find("NotchFit") ?? canvas.Transform);
    }

    /// <summary>A node whose rectangle starts <paramref name="x"/> right of and <paramref name="top"/> below the parent's top-left corner.</summary>
    public static Node Box(string name, Transform parent, float x, float top, float w, float h)
    {
        var node = new Node(name, typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(parent, false);
        var rt = node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -top);
        rt.SizeDelta = new Vector2(w, h);
        return node;
    }

    /// <summary>A node filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static Node Fill(string name, Transform parent, float inset = 0)
    {
        var node = new Node(name, typeof(RectTransform)) { Layer = 5 };
        node.Transform.SetParent(parent, false);
        var rt = node.RectTransform!;
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return node;
    }

    public static Image Image(Node node, Color color, string? sprite = null, float border = 0)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        if (sprite is not null && AssetConversions.As(PackageResources.Load(sprite), typeof(Sprite)) is Sprite s)
        {
            image.Sprite = s;
            if (border > 0) { image.Type = ImageType.Sliced; image.SliceBorder = new Insets(border, border, border, border); }
        }
        return image;
    }

    public static T Label<T>(Node node, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleLeft) where T : Text, new()
    {
        var label = node.AddComponent<T>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.RaycastTarget = false;
        return label;
    }

    public static Text Label(Node node, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleLeft) =>
        Label<Text>(node, text, size, color, align);
}
