/*
 * Loads launcher templates by resource key, instantiates them in the test process and inspects the
 * copies, so no window or display is involved. One test covers the presence of children and
 * sprites, the other the links between components. Both reset the engine first and reach children
 * through Find.
 */
using KilnEngine;
using KilnEngine.UI;

namespace EndToEnd.Tests.Resources;

/// <summary>The launcher's templates load from the package resources with their named children, pictures and no errors.</summary>
[Collection(EngineInProcess.Name)]
public class PackageTemplateTests
{
    [Theory]
    [InlineData("Prefabs/UICanvas", new[] { "NotchFit", "UIBannerUp", "UIBannerBotton" })]
    [InlineData("Splash/SplashLoading", new[] { "TxtAnnouncement", "TxtHint", "TxtProgress", "SplashBar", "BgAgeLimit", "Logo", "LogoChina" })]
    [InlineData("Splash/PopUpdateFailed", new[] { "TxtTitle", "TxtInfo", "BtnConfirm" })]
    public void TemplatesLoadWithTheirChildrenAndPictures(string key, string[] children)
    {
        Engine.Reset();
        var errors = new List<string>();
        void Collect(LogEntry e) { if (e.Level != LogLevel.Info) lock (errors) errors.Add(e.Message); }
        // The event outlives the test, so the handler is removed in the finally block; left
        // attached, it would go on collecting messages from later tests. It keeps whatever is not
        // Info, so a warning fails the test too.
        Log.Message += Collect;
        try
        {
            var template = PackageResources.Load<Node>(key);
            Assert.NotNull(template);
            var copy = KilnObject.Instantiate(template!);
            foreach (var name in children) Assert.NotNull(Find(copy.Transform, name));
            // A sprite is demanded only of images with alpha above 0.99; a fainter one may have
            // none, and the two banners are exempt by name.
            foreach (var image in copy.GetComponentsInChildren<Image>(true))
                if (image.Color.a > 0.99f && image.Node.Name is not ("UIBannerUp" or "UIBannerBotton")) Assert.NotNull(image.Sprite);
            Assert.Empty(errors);
        }
        finally { Log.Message -= Collect; }
    }

    [Fact]
    public void ConfirmButtonAndLoadingBarAreWired()
    {
        Engine.Reset();
        var dialog = KilnObject.Instantiate(PackageResources.Load<Node>("Splash/PopUpdateFailed")!);
        var button = Find(dialog.Transform, "BtnConfirm")!.Node.GetComponent<Button>();
        Assert.NotNull(button?.TargetGraphic);
        var splash = KilnObject.Instantiate(PackageResources.Load<Node>("Splash/SplashLoading")!);
        var bar = Find(splash.Transform, "SplashBar")!.Node.GetComponent<Slider>()!;
        bar.Value = 0.4567f;
        // The fill shows the value through its right anchor, so 0.4567 must come back as 0.4567 to
        // four decimals.
        Assert.Equal(0.4567f, bar.FillRect!.AnchorMax.x, 4);
    }

    /// <summary>
    /// Searches depth first, testing the node itself before its children, so the first match in
    /// that order wins and null means the name is nowhere below.
    /// </summary>
    static Transform? Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children) if (Find(c, name) is { } hit) return hit;
        return null;
    }
}
