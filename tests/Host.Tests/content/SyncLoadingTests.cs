/*
 * Exercises synchronous loading through ResManager and the LodestowEx helpers under it, which swap
 * in synchronous providers and locations. The tests cover a normal load and release, repeated
 * start-up, a clash with a running asynchronous load, a missing bundle, and the building and
 * copying of locations. Tests that load open a HostContent on the shared package first, since that
 * starts the content system, and dispose it at the end.
 */
using Common.Extend;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Host.Tests.Content;

public sealed class SyncLoadingTests : IClassFixture<BuiltPackage>
{
    const string English = "Assets/Res/Text/English.txt";
    readonly BuiltPackage m_package;

    public SyncLoadingTests(BuiltPackage package) => m_package = package;

    [Fact]
    public void A_synchronous_load_returns_within_the_call_and_is_filed_under_its_key()
    {
        using var content = new HostContent(m_package);
        var text = ResManager.Instance.ALoadSyncEx<TextAsset>(English);
        Assert.StartsWith("{\"keys\":", text!.Text);
        var node = ResManager.Instance.AInstantiateSyncEx("Assets/Res/Prefabs/Marker.template");
        Assert.Equal("Marker", node!.Name.Replace("(Clone)", ""));

        ResManager.Instance.AUnload(English);
        // The variable still holds its object, so this is true only through the type's own ==
        // operator, which treats an unloaded asset as null. Assert.Null would compare the
        // reference and fail.
        Assert.True(text == null); // its bundle closed with the last handle
        // An unknown key gives null for both assets and instances, whereas a known key that can't
        // load raises, as the tests below show.
        Assert.Null(ResManager.Instance.ALoadSyncEx<TextAsset>("Assets/Nope.txt"));
        Assert.Null(ResManager.Instance.AInstantiateSyncEx("Assets/Nope.template"));
    }

    [Fact]
    public void Starting_again_adds_the_synchronous_providers_once()
    {
        using var content = new HostContent(m_package); // has started once
        LodestowEx.Init();
        LodestowEx.Init();
        // Exact types are compared, so a provider that derives from another isn't counted as its
        // base.
        Assert.Single(ContentSystem.ResourceProviders, p => p.GetType() == typeof(SyncBundledAssetProvider));
        Assert.Single(ContentSystem.ResourceProviders, p => p.GetType() == typeof(SyncBundleProvider));
        Assert.Single(ContentSystem.ResourceProviders, p => p.GetType() == typeof(BundleProvider)); // the default one stays
        Assert.NotNull(ResManager.Instance.ALoadSyncEx<TextAsset>(English));
    }

    [Fact]
    public void A_synchronous_load_while_the_same_item_loads_asynchronously_fails_loudly()
    {
        using var content = new HostContent(m_package);
        // No frame runs between this call and the next, so the asynchronous load is still
        // unfinished when the synchronous one asks for the same item.
        var running = ContentSystem.LoadAssetAsync<TextAsset>(English);
        var e = Assert.Throws<InvalidOperationException>(() => ResManager.Instance.ALoadSyncEx<TextAsset>(English));
        Assert.Equal("Sync LoadAsset failed to load in a sync way! " + English, e.Message);
        // The refused call must not harm the load already running: it still has to finish and
        // succeed.
        HostContent.Until(() => running.IsDone);
        Assert.Equal(OperationStatus.Succeeded, running.Status);
        Assert.NotNull(ResManager.Instance.ALoadSyncEx<TextAsset>(English)); // joins the finished load
    }

    [Fact]
    public void A_bundle_neither_cached_nor_packaged_fails_with_the_null_result_message()
    {
        var package = Path.Combine(Path.GetTempPath(), "host-pkg-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test deletes a bundle, so it works on a private copy and leaves the package
            // shared by the class intact.
            CopyTree(m_package.Result.PackageDir, package);
            // Declared inside the try, so the content is disposed before the finally block deletes
            // its folder.
            using var content = new HostContent(m_package, package);
            File.Delete(Path.Combine(package, "aa", "res_text.bundle"));
            // A different CRC in the bundle map sends the bundle to the CDN, which the cache has never seen.
            var map = ResManager.Instance.GetAssetBundleMap();
            ((BundleOptions)map["res_text.bundle"].Data!).Crc ^= 1;
            using var log = new LogCapture();
            var e = Assert.Throws<InvalidOperationException>(() => ResManager.Instance.ALoadSyncEx<TextAsset>(English));
            Assert.StartsWith("Sync LoadAsset has null result " + English, e.Message);
            Assert.Contains(log.Errors, m => m == "the bundle failed " + HostContent.Cdn + "/res_text.bundle");
        }
        finally { Directory.Delete(package, true); }
    }

    [Fact]
    public void A_location_made_from_parts_names_the_first_missing_part()
    {
        var e = Assert.Throws<ArgumentException>(() => new SyncResourceLocation("key", "", "provider", null, 0, null, null));
        Assert.Equal("internalId", e.ParamName);
        // With all three texts empty the error names primaryKey, which shows it is checked before
        // internalId.
        e = Assert.Throws<ArgumentException>(() => new SyncResourceLocation("", "", "", null, 0, null, null));
        Assert.Equal("primaryKey", e.ParamName);
    }

    [Fact]
    public void A_synchronous_copy_hashes_like_its_original()
    {
        using var content = new HostContent(m_package);
        var raw = LodestowEx.GetResourceLocation(English, typeof(TextAsset))!;
        var copy = LodestowEx.CreateSyncResLocation(raw);
        Assert.Equal(typeof(SyncBundledAssetProvider).FullName, copy.ProviderId);
        // The copy names another provider yet must keep the same hash for the same type.
        Assert.Equal(raw.Hash(typeof(TextAsset)), copy.Hash(typeof(TextAsset)));
        // Dependencies are converted too: the bundle behind the asset gets the synchronous bundle
        // provider.
        Assert.Equal(typeof(SyncBundleProvider).FullName, Assert.Single(copy.Dependencies).ProviderId);
        // A location served by a provider with no synchronous counterpart here comes back as the
        // same instance, not a copy.
        var settings = new ResourceLocation("s", "x", typeof(JsonProvider).FullName!, typeof(string));
        Assert.Same(settings, LodestowEx.CreateSyncResLocation(settings));
    }

    /// <summary>
    /// Copies each file to the same relative path and overwrites what is there. Folders are made
    /// only as parents of files, so empty ones are not carried over.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
