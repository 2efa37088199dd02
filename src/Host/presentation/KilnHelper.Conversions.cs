using KilnEngine;
using KilnEngine.UI;

namespace Common.Utils;

public static partial class KilnHelper
{
    /// <summary>
    /// Where the camera's ray through a viewport point first meets a collider (default layers, up to
    /// <paramref name="maxDistance"/>), in <paramref name="trans"/>'s local space; zero and false on a miss.
    /// </summary>
    public static bool GetMapLocalPositionbyViewportPosition(Camera? cam, Vector3 viewportPosition, Transform? trans, float maxDistance, out Vector3 mapPosition)
    {
        mapPosition = Vector3.zero;
        if (cam == null || trans == null) return false;
        if (!Physics.Raycast(cam.ViewportPointToRay(viewportPosition), out var hit, maxDistance, LayerMask.DefaultRaycastLayers)) return false;
        mapPosition = trans.InverseTransformPoint(hit.Point);
        return true;
    }

    /// <summary>
    /// A viewport point of the main camera as a point of <paramref name="rect"/>'s local plane, seen through
    /// <paramref name="cam"/> (null for a screen-space canvas); zero and false without a main camera.
    /// </summary>
    public static bool View2Local(RectTransform? rect, Vector2 viewportPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        var main = Camera.Main;
        if (main == null || rect == null) return false;
        var screen = main.ViewportToScreenPoint(new Vector3(viewportPoint.x, viewportPoint.y, 0f));
        return UiGeometry.ScreenPointToLocalPoint(rect, screen, cam == null ? null : cam, out localPoint);
    }

    /// <summary>
    /// The label's Arabic alignment when it has one; otherwise left and right swap and centred text stays.
    /// The row (upper, middle, lower) is kept.
    /// </summary>
    public static void UpdateArabicHorizontalAlignment(TextLocalization? txt)
    {
        if (txt == null) return;
        int row = (int)txt.Alignment / 3, column = (int)txt.Alignment % 3;
        int target = txt.arabicAlignment switch
        {
            ArabicAlignmentOptions.Left => 0,
            ArabicAlignmentOptions.Right => 2,
            _ => 2 - column,
        };
        txt.Alignment = (TextAnchor)(row * 3 + target);
    }

    public static void SetAribicScaleXEnabled(bool enabled) => AribicSetScaleX.SetEnabled(enabled);
}
