namespace KilnEngine.UI;

/// <summary>Conversions between rect transforms, the screen and cameras.</summary>
public static class UiGeometry
{
    /// <summary>The screen rectangle (pixels, origin bottom-left) of a rectangle in <paramref name="t"/>'s local space; rotation is ignored.</summary>
    public static Rect LocalToScreen(Transform t, Rect local, Canvas canvas)
    {
        var toWorld = t.LocalToWorld; // once for both corners: it walks the parents
        var a = canvas.WorldToScreen(System.Numerics.Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), toWorld));
        var b = canvas.WorldToScreen(System.Numerics.Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), toWorld));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    /// <summary>
    /// The point of <paramref name="rt"/>'s local plane under a screen point. Without a camera the canvas is
    /// taken as screen space. False when the camera's ray runs parallel to the plane.
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rt, Vector2 screen, IUiCamera? camera, out Vector2 local)
    {
        Vector3 world;
        if (camera is null) world = new Vector3(screen.x, screen.y, rt.Position.z);
        else
        {
            camera.ScreenPointToRay(screen, out var origin, out var dir);
            var normal = rt.Rotation * Vector3.forward;
            float denom = Vector3.Dot(normal, dir);
            if (MathF.Abs(denom) < 1e-6f) { local = Vector2.zero; return false; }
            float dist = Vector3.Dot(rt.Position - origin, normal) / denom;
            world = origin + dir * dist;
        }
        var p = rt.InverseTransformPoint(world);
        local = new Vector2(p.x, p.y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rect transform's rectangle.</summary>
    public static bool Contains(RectTransform rt, Vector2 screen, IUiCamera? camera) =>
        ScreenPointToLocalPoint(rt, screen, camera, out var local) && rt.Rect.Contains(local);

    /// <summary>The camera that sees a canvas (null for screen space).</summary>
    public static IUiCamera? CameraOf(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        return root.RenderMode == CanvasRenderMode.WorldSpace ? root.WorldCamera : null;
    }
}
