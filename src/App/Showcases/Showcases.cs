using KilnEngine;

namespace Selvaro.App;

/// <summary>Development scenes opened with "--scene NAME" instead of the game.</summary>
public static class Showcases
{
    static readonly Dictionary<string, Action<Scene>> s_scenes = new(StringComparer.Ordinal)
    {
        ["world-gallery"] = WorldGallery.Build,
        ["ui-gallery"] = UiGallery.Build,
        ["launcher-views"] = LauncherViewsShowcase.Build,
        ["world-map"] = WorldMapShowcase.Build,
        ["lists"] = ListsShowcase.Build,
        ["pages"] = PagesShowcase.Build,
        ["effects"] = EffectsShowcase.Build,
    };

    /// <summary>The keys a scene answers to, shown on its key line (Escape, which quits, is on every line).</summary>
    static readonly Dictionary<string, string> s_keys = new(StringComparer.Ordinal)
    {
        ["world-gallery"] = "Mouse highlight  ·  Space sound  ·  F9 screenshot  ·  C read feed",
        ["ui-gallery"] = "Click, drag, type, wheel  ·  Tab next control",
        ["launcher-views"] = "Space Chinese variant  ·  Click or Enter closes the dialog",
        ["world-map"] = "Drag pan  ·  Wheel zoom  ·  Right-drag orbit  ·  W A S D or arrows move  ·  Space shake  ·  E edit mode",
        ["lists"] = "Drag, fling or wheel  ·  Pull the rows down to refresh  ·  End last row  ·  Home first row  ·  Space next banner  ·  R refresh",
        ["pages"] = "Drag or Left/Right pages  ·  Click or 1-4 tabs  ·  F next frame  ·  Up/Down music volume",
        ["effects"] = "T slide the panel  ·  Space wave  ·  P particle burst  ·  Drag to scratch the card or move the 3-D view",
    };

    public static IEnumerable<string> Names => s_scenes.Keys;

    /// <summary>Loads the named showcase as the active scene; false (logged) when there is none.</summary>
    public static bool Open(string name)
    {
        if (!s_scenes.TryGetValue(name, out var build))
        {
            Log.Error("Failed to open scene '{0}': no such showcase (known: {1}).", name, string.Join(", ", s_scenes.Keys));
            return false;
        }
        Engine.Scenes.LoadScene(name, scene =>
        {
            build(scene);
            ShowcaseKeys.Add(s_keys.GetValueOrDefault(name, "F11 full screen"));
        });
        return true;
    }
}
