/*
 * Tests the older bundle path, where ResManager and AssetsBundleManager open plain bundles
 * directly instead of going through the content catalog. The first class uses the shared game
 * build through a HostContent that skips content initialisation. The second writes a tiny package
 * of its own with three bundles, so that one bundle has exactly two dependencies to count. Both
 * change process-wide Application paths and put them back in Dispose.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Host.Tests.Content;

public sealed class AssetsBundleManagerTests : IClassFixture<BuiltPackage>, IDisposable
{
    const string Panel = "Assets/Res/UI/Main/Panel.template";
    readonly HostContent m_content;

    /// <summary>
    /// Without initialisation only the paths and the data folder are set up: no bundle map is built
    /// and no catalog is loaded.
    /// </summary>
    public AssetsBundleManagerTests(BuiltPackage package) => m_content = new HostContent(package, initialize: false);

    public void Dispose() => m_content.Dispose();

    [Fact]
    public void The_legacy_path_loads_from_the_plain_bundles_and_keeps_the_asset()
    {
        var panel = ResManager.Instance.Load(Panel, out var info);
        Assert.Equal("Panel", panel?.Name);
        Assert.True(info!.IsDone);
        Assert.Same(panel, ResManager.Instance.Load(Panel));
        // Two Load calls on the same path give one object and a count of 2.
        Assert.Equal(2, info.RefCount);
        var clone = ResManager.Instance.LoadInstantiate<Node>(Panel);
        Assert.NotSame(panel, clone);
        Assert.NotNull(clone!.Transform.Find("Header"));
    }

    [Fact]
    public void A_downloaded_bundle_wins_over_the_package_copy()
    {
        var manager = AssetsBundleManager.Instance;
        // The same file now exists in the data folder and in the package; the panel's bundle stays
        // only in the package, which gives the contrast checked below.
        File.Copy(Path.Combine(Application.PackageAssetPath, "scenes.u3d"), Path.Combine(m_content.DataDir, "scenes.u3d"));
        var info = manager.GetAssetBundleInfoByPath("Assets/Scenes/World.kiln");
        Assert.Equal(AssetsBundleManager.DownloadedPath("scenes.u3d"), info.Path);
        Assert.Equal(AssetsBundleManager.PackagePath("res_ui_main.pkg"), manager.GetAssetBundleInfoByPath(Panel).Path);
        Assert.Equal("World", (manager.LoadAssetSync("Assets/Scenes/World.kiln") as SceneDocument)?.Name);
    }

    [Fact]
    public void An_asynchronous_asset_load_reports_progress_up_to_one()
    {
        KilnObject? loaded = null;
        bool done = false;
        var progress = new List<float>();
        ResManager.Instance.LoadAsync(Panel, o => { loaded = o; done = true; }, progress.Add);
        HostContent.Until(() => done);
        Assert.Equal("Panel", loaded?.Name);
        Assert.Equal(1f, progress[^1]);
        // Pairs each report with the next one, so a single step backwards fails the test.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
    }

    [Fact]
    public void A_bundle_that_cannot_open_ends_the_asset_stage_with_nothing()
    {
        bool done = false;
        // Starts as a real object, so the null seen later must have come from the callback and not
        // from the initial value.
        KilnObject? loaded = new TextAsset("x", "x");
        var record = AssetsBundleManager.Instance.LoadAssetAsync("Assets/Res/Nowhere/Thing.template", o => { loaded = o; done = true; }, _ => { });
        Assert.NotNull(record);
        HostContent.Until(() => done);
        Assert.Null(loaded);
        Assert.True(record!.IsDone);
        Assert.Null(record.AssetBundle);
    }

    [Fact]
    public void A_missing_root_bundle_makes_legacy_loads_fall_back_to_package_resources()
    {
        // HostContent's Dispose puts the real package path back, so this change ends with the
        // test.
        Application.PackageAssetPath = m_content.DataDir; // no "AssetBundles" there
        using var log = new LogCapture();
        Assert.Null(ResManager.Instance.Load("Assets/Res/UI/Main/Missing.template"));
        Assert.Contains(log.Errors, e => e.Contains("AssetBundles", StringComparison.Ordinal));
        Assert.Null(ResManager.Instance.Load(""));
        Assert.Contains("[GetAssetInfo Error]null _path name!!!", log.Errors);
    }
}

public sealed class PlainBundleDependencyTests : IDisposable
{
    readonly string m_package = Path.Combine(Path.GetTempPath(), "host-plain-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the paths as they
    /// were before the test changes them.
    /// </summary>
    readonly string m_resources = Application.PackageResourcePath;
    readonly string m_savedPackage = Application.PackageAssetPath;
    readonly string m_savedData = Application.PersistentDataPath;

    public PlainBundleDependencyTests()
    {
        Engine.Reset();
        Application.PersistentDataPath = Path.Combine(m_package, "data");
        Application.PackageAssetPath = m_package;
        // Panel refers to b.txt and c.txt in sibling folders; each folder under Assets/Res/UI
        // becomes its own bundle, so res_ui_b.pkg and res_ui_c.pkg are dependencies of the panel's
        // bundle.
        var files = new Dictionary<string, byte[]>
        {
            ["Assets/Res/UI/A/Panel.template"] = System.Text.Encoding.UTF8.GetBytes(
                """{ "nodes": [ { "id": 1, "name": "Panel", "parent": 0, "fields": { "x": { "asset": "Assets/Res/UI/B/b.txt" }, "y": { "asset": "Assets/Res/UI/C/c.txt" } } } ] }"""),
            ["Assets/Res/UI/B/b.txt"] = "b"u8.ToArray(),
            ["Assets/Res/UI/C/c.txt"] = "c"u8.ToArray(),
        };
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        Selvaro.ContentBuilder.PlainBuild.Write(files, ["Assets/Res/UI"], m_package, key);
        // Only the public half is exported into a new object, because the signing key is disposed
        // when the constructor ends.
        ContentSystem.CatalogPublicKey = System.Security.Cryptography.ECDsa.Create(key.ExportParameters(false));
    }

    public void Dispose()
    {
        Application.PackageResourcePath = m_resources;
        Application.PackageAssetPath = m_savedPackage;
        Application.PersistentDataPath = m_savedData;
        Engine.Reset();
        Directory.Delete(m_package, true);
    }

    [Fact]
    public void Dependencies_open_first_and_their_share_of_the_progress_is_two_thirds()
    {
        var seen = new List<(float Progress, uint Loaded, bool Done)>();
        ContentBundle? opened = null;
        var record = AssetsBundleManager.Instance.LoadAsyncEx("Assets/Res/UI/A/Panel.template", b => opened = b,
            r => seen.Add((r.Progress, r.LoadedCount, r.IsDone)));
        Assert.NotNull(record);
        Assert.Equal(2u, record!.TotalCount);
        HostContent.Until(() => record.IsDone);
        Assert.NotNull(opened);
        // With two dependencies and the bundle itself there are three equal shares, so while fewer
        // than two dependencies are loaded progress may reach 2/3 at most; 1e-4 absorbs float
        // rounding.
        Assert.All(seen.Where(s => s.Loaded < 2 && !s.Done), s => Assert.True(s.Progress <= 2f / 3f + 1e-4f, $"{s.Progress}"));
        // The last report must already show completion, so a listener needs no further call to
        // learn that the load ended.
        Assert.Equal((1f, 2u, true), seen[^1]);
        Assert.True(AssetsBundleManager.Instance.GetAssetBundleInfo("res_ui_b.pkg").IsValid);
        Assert.True(AssetsBundleManager.Instance.GetAssetBundleInfo("res_ui_c.pkg").IsValid);
    }

    [Fact]
    public void A_resources_path_goes_straight_to_the_package_resources_and_keeps_the_short_path()
    {
        Application.PackageResourcePath = Path.Combine(m_package, "Resources");
        Directory.CreateDirectory(Path.Combine(m_package, "Resources", "Prefabs"));
        File.WriteAllText(Path.Combine(m_package, "Resources", "Prefabs", "Icon.txt"), "icon");
        // The path up to and including "Resources/" is not simply cut off:
        // "Prefabs/Resources/Icon" loses just that middle segment and becomes "Prefabs/Icon", and
        // the .txt file is found without its extension being named.
        var icon = ResManager.Instance.Load("Prefabs/Resources/Icon", out var info);
        Assert.Equal("icon", (icon as TextAsset)?.Text);
        Assert.Equal("Prefabs/Icon", info!.Path);
    }
}
