namespace KilnEngine;

/// <summary>The graphics quality level the app runs at (0 lowest). Content may pick lighter variants on low levels.</summary>
public static class QualitySettings
{
    static readonly string[] s_names = ["Low", "Medium", "High"];

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The current level, clamped to the known levels.</summary>
    public static int Level
    {
        get => s_level;
        set => s_level = Math.Clamp(value, 0, s_names.Length - 1);
    }

    static int s_level = s_names.Length - 1;

    public static int GetQualityLevel() => Level;

    public static void SetQualityLevel(int level) => Level = level;
}
