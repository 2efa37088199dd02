using KilnEngine;

namespace Common.Utils;

public static partial class KilnHelper
{
    /// <summary>0 makes the camera a base camera, 1 an overlay camera.</summary>
    public static void SetCameraRenderType(Camera? cam, int renderType)
    {
        if (cam == null) return;
        cam.RenderType = renderType == 1 ? CameraRenderType.Overlay : CameraRenderType.Base;
    }

    /// <summary>Puts <paramref name="overlay"/> into the base camera's stack at <paramref name="index"/>, or at the end when it is negative.</summary>
    public static void AddCameraToCameraStack(Camera? baseCam, Camera? overlay, int index)
    {
        if (baseCam == null || overlay == null) return;
        var stack = baseCam.Stack;
        if (index >= 0) stack.Insert(Math.Min(index, stack.Count), overlay);
        else stack.Add(overlay);
    }

    public static void RemoveCameraFromCameraStack(Camera? baseCam, Camera? overlay)
    {
        if (baseCam == null || overlay is null) return;
        baseCam.Stack.Remove(overlay);
    }

    /// <summary>Applies the player's timeline at its current time at once.</summary>
    public static void SetPlayableDirector(TimelinePlayer director) => director.Evaluate();

    public static int GetCurrentQualityLevel() => QualitySettings.GetQualityLevel();

    public static void SetQualityLevel(int level) => QualitySettings.SetQualityLevel(level);
}
