using KilnEngine;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// The line of keys at the bottom of a showcase scene (on its own canvas, drawn over everything, never hit by the
/// pointer), and the key that quits: Escape. Each showcase adds it once with the keys it answers to.
/// </summary>
public sealed class ShowcaseKeys : Behaviour
{
    public const string QUIT = "Esc quit";

    /// <summary>Adds the line "<paramref name="keys"/> · Esc quit" to the current scene.</summary>
    public static ShowcaseKeys Add(string keys)
    {
        var node = new Node("ShowcaseKeys", typeof(RectTransform)) { Layer = 5 };
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = short.MaxValue;
        var line = UiBuilder.Fill("KeyLine", node.Transform);
        var rt = line.RectTransform!;
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(0, 26);
        UiBuilder.Image(line, new Color(0.02f, 0.03f, 0.06f, 0.72f)).RaycastTarget = false;
        var label = UiBuilder.Label(UiBuilder.Fill("Text", line.Transform, 4), $"{keys}  ·  {QUIT}", 15, new Color(0.92f, 0.88f, 0.78f));
        label.RaycastTarget = false;
        var keysLine = node.AddComponent<ShowcaseKeys>();
        keysLine.Text = label.Value;
        return keysLine;
    }

    public string Text { get; private set; } = "";

    protected override void OnFrame()
    {
        if (KilnEngine.Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}
