using KilnEngine;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// The launcher's two views at full size, as the player sees them (portrait or landscape window): the loading view
/// part way through a download with the hint dialog over it. Space shows the Chinese variant (announcement,
/// age badge, Chinese logo); a click on the dialog's button closes it.
/// </summary>
public static class LauncherViewsShowcase
{
    public static void Build(Scene scene)
    {
        var canvas = PackageResources.Load<Node>("Prefabs/UICanvas") is { } t ? KilnObject.Instantiate(t) : null;
        if (canvas is null) return;
        canvas.Name = "UICanvas";
        // the game's own canvas match, so that the views lay out in a landscape window as they do in a portrait one
        if (canvas.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = Game.GameEntry.MatchFor(Screen.Width, Screen.Height);
        var notch = canvas.Transform.Find("NotchFit") ?? canvas.Transform;
        var splash = Add("Splash/SplashLoading", notch);
        var dialog = Add("Splash/PopUpdateFailed", notch);
        if (splash is not null)
        {
            SetText(splash, "TxtProgress", "62%");
            SetText(splash, "TxtHint", "Downloading resources 41.27 MB / 66.50 MB");
            SetText(splash, "TxtVersion", "v1.0.0 (res 1.0.37)");
            if (Find(splash.Transform, "SplashBar")?.Node.GetComponent<Slider>() is { } bar) bar.Value = 0.62f;
        }
        if (dialog is not null && Find(dialog.Transform, "BtnConfirm")?.Node.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(() => { KilnObject.Destroy(dialog); Log.Info("Hint dialog closed"); });
            EventSystem.Current?.SetSelectedObject(button.Node); // as the launcher's dialog does: Enter answers it
        }
        canvas.AddComponent<ChineseVariantSwitch>().Splash = splash;
    }

    static Node? Add(string key, Transform parent) =>
        PackageResources.Load<Node>(key) is { } template ? KilnObject.Instantiate(template, parent) : null;

    static void SetText(Node root, string child, string value)
    {
        if (Find(root.Transform, child)?.Node.GetComponent<Text>() is { } text) text.Value = value;
    }

    internal static Transform? Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children) if (Find(c, name) is { } hit) return hit;
        return null;
    }
}
