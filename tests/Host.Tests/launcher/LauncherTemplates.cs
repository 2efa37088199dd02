/*
 * Points Application.PackageResourcePath at a temp folder for as long as the object lives, so that
 * code loading launcher templates gets these small trees. The constructor builds each tree with
 * Canvas, Loading or Dialog, and Save writes it to disk and destroys the nodes. Create it before
 * the first view is loaded, and dispose it to restore the old path and delete the folder.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Launcher;

/// <summary>
/// Writes small stand-ins of the launcher's package templates (root canvas, loading view, hint dialog) into a temp
/// resource folder, built from nodes and saved in the document format the app ships.
/// </summary>
public sealed class LauncherTemplates : IDisposable
{
    readonly string m_previous = Application.PackageResourcePath;

    public LauncherTemplates(bool withBanners = true)
    {
        Folder = Directory.CreateTempSubdirectory("launcher-res").FullName;
        Application.PackageResourcePath = Folder;
        Save("Prefabs/UICanvas", Canvas(withBanners));
        Save("Splash/SplashLoading", Loading());
        Save("Splash/PopUpdateFailed", Dialog());
    }

    public string Folder { get; }

    static Node Ui(string name, Node? parent = null)
    {
        var n = new Node(name, typeof(RectTransform));
        if (parent is not null) n.Transform.SetParent(parent.Transform, false);
        return n;
    }

    static Node Canvas(bool withBanners)
    {
        var root = Ui("UICanvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        Ui("NotchFit", root);
        if (withBanners)
        {
            // The banners are saved inactive, so one that is later seen active was switched on by
            // the code under test.
            Ui("UIBannerUp", root).SetActive(false);
            Ui("UIBannerBotton", root).SetActive(false);
        }
        return root;
    }

    static Node Loading()
    {
        var root = Ui("SplashLoading");
        // Children are looked up by these names, for example TxtProgress in LauncherViewTests, so
        // a changed name makes the lookup fail.
        foreach (var t in new[] { "TxtAnnouncement", "TxtHint", "TxtProgress" }) Ui(t, root).AddComponent<Text>();
        Ui("SplashBar", root).AddComponent<Slider>();
        foreach (var n in new[] { "BgAgeLimit", "Logo", "LogoChina" }) Ui(n, root);
        return root;
    }

    static Node Dialog()
    {
        var root = Ui("PopUpdateFailed");
        Ui("TxtTitle", root).AddComponent<Text>();
        // The dialog's body uses RtlText while its other labels use Text. A lookup for Text still
        // finds it, which LauncherViewTests relies on.
        Ui("TxtInfo", root).AddComponent<RtlText>();
        var button = Ui("BtnConfirm", root);
        button.AddComponent<Button>();
        Ui("Text", button).AddComponent<Text>();
        return root;
    }

    void Save(string path, Node root)
    {
        var file = Path.Combine(Folder, path + PackageResources.TemplateExtension);
        // The resource path contains a folder, such as "Splash", which must exist before the file
        // can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, DocumentWriter.Write(root));
        // Only the file is needed from here on; a live tree left behind could be found by name in
        // place of the loaded one.
        KilnObject.DestroyImmediate(root);
    }

    public void Dispose()
    {
        Application.PackageResourcePath = m_previous;
        Directory.Delete(Folder, true);
    }
}
