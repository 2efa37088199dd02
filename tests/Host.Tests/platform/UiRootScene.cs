/*
 * Builds the node tree that DeviceUtil.Init searches for its UI root, and returns the innermost
 * rectangle so that tests can compare it and read its offsets.
 */
using KilnEngine;

namespace Host.Tests.Platform;

/// <summary>"UICanvas" (1080 x 1920) with the lifted root "NotchFit" one level down, as the launcher's canvas has it.</summary>
public static class UiRootScene
{
    public static RectTransform Build(float upperAnchor = 1f)
    {
        var canvas = new Node("UICanvas", typeof(RectTransform)).RectTransform!;
        canvas.SizeDelta = new Vector2(1080, 1920);
        var safe = Child(canvas, "SafeArea", 1f);
        return Child(safe, "NotchFit", upperAnchor);
    }

    static RectTransform Child(RectTransform parent, string name, float upperAnchor)
    {
        var rect = new Node(name, typeof(RectTransform)).RectTransform!;
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.zero;
        // The upper anchor sets the share of the parent's height: 0.5 under the 1920-unit canvas
        // gives 960.
        rect.AnchorMax = new Vector2(1, upperAnchor);
        // With a zero size delta the rectangle's size comes from its anchors alone.
        rect.SizeDelta = Vector2.zero;
        rect.AnchoredPosition = Vector2.zero;
        return rect;
    }
}
