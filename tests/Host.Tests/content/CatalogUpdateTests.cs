/*
 * Tests how bundles are chosen between package, download cache and CDN, and how a newer catalog
 * replaces the packaged one. The update runs in a fixed order: fetch the remote hash, place the
 * catalog in the cache folder, load it with UpdateCatalogs, cull the bundle list to what must be
 * fetched, download, then load assets. Each test makes its own HostContent over the shared
 * package, because the map, the locators and the CDN address are static state. Handles are filed
 * under an owner and released together with AUnload.
 */
using Common.Extend;
using Common.Utils;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;
using Selvaro.ContentBuilder;

namespace Host.Tests.Content;

public sealed class CatalogUpdateTests : IClassFixture<BuiltPackage>
{
    const string English = "Assets/Res/Text/English.txt";
    readonly BuiltPackage m_package;

    public CatalogUpdateTests(BuiltPackage package) => m_package = package;

    /// <summary>
    /// For "res_text" and "ffff" the key is res_text_ffff.bundle and the id is
    /// {Game.GameDefine.ASSETS_CDN_URL}/res_text.bundle; the doubled braces leave a literal
    /// placeholder in the id. The bundle size of 10 is arbitrary.
    /// </summary>
    static ResourceLocation BundleLocation(string name, string hash, uint crc) =>
        new($"{name}_{hash}.bundle", $"{{Game.GameDefine.ASSETS_CDN_URL}}/{name}.bundle", typeof(BundleProvider).FullName!, typeof(IAssetBundleResource),
            new BundleOptions { Hash = hash, Crc = crc, BundleName = name, BundleSize = 10 });

    [Fact]
    public void The_transform_picks_the_package_copy_the_cdn_or_keeps_the_id()
    {
        using var content = new HostContent(m_package);
        var packaged = m_package.Result.Bundles.Single(b => b.FileName == "res_text.bundle");
        var runtime = ContentSystem.RuntimePath;
        // The CRC decides, not the hash: "ffff" is made up, yet a matching CRC selects the package
        // copy. One more than that CRC, or a name the package lacks, selects the CDN.
        Assert.Equal(runtime + "/res_text.bundle", LodestowEx.TransformFunc(BundleLocation("res_text", "ffff", packaged.Crc)));
        Assert.Equal(HostContent.Cdn + "/res_text.bundle", LodestowEx.TransformFunc(BundleLocation("res_text", "ffff", packaged.Crc + 1)));
        Assert.Equal(HostContent.Cdn + "/fresh.bundle", LodestowEx.TransformFunc(BundleLocation("fresh", "ffff", 5)));
        // This location carries no bundle options, so its id passes through unchanged.
        var plain = new ResourceLocation("RuntimeData", "/x/settings.json", typeof(JsonProvider).FullName!, typeof(RuntimeSettings));
        Assert.Equal("/x/settings.json", LodestowEx.TransformFunc(plain));

        // With no CDN address a packaged bundle is used even when its CRC differs, while an
        // unpackaged one gets an empty prefix and becomes "/fresh.bundle".
        GameDefine.ASSETS_CDN_URL = "";
        Assert.Equal(runtime + "/res_text.bundle", LodestowEx.TransformFunc(BundleLocation("res_text", "ffff", packaged.Crc + 1)));
        Assert.Equal("/fresh.bundle", LodestowEx.TransformFunc(BundleLocation("fresh", "ffff", 5)));
    }

    [Fact]
    public void Bundle_names_drop_the_hash_and_an_unbuilt_map_stays_empty()
    {
        Assert.Equal("ui_main.bundle", LodestowEx.BundleNameOf("ui_main_0123abcd.bundle", "0123abcd"));
        using var content = new HostContent(m_package, initialize: false);
        var map = ResManager.Instance.GetAssetBundleMap();
        Assert.Empty(map);
        // Initialising does not fill the map by itself; HostContent normally does that first by
        // passing the package catalog's text to GetAssetBundleMap.
        ContentHandle init = ResManager.Instance.AutoUpdateInitializeAsync(null, null);
        HostContent.Until(() => init.IsDone);
        Assert.Empty(ResManager.Instance.GetAssetBundleMap());
        Assert.Empty(ResManager.Instance.AssetBundleMap);
    }

    [Fact]
    public void Catalog_urls_come_from_the_settings_and_the_cache_folder()
    {
        using var content = new HostContent(m_package);
        var runtime = ResManager.Instance.ALoadRuntimeData(this);
        HostContent.Until(() => runtime.IsDone);
        var settings = Assert.IsType<RuntimeSettings>(runtime.Result);
        Assert.Equal(HostContent.Cdn + "/catalog_1.json", ResManager.Instance.AGetRemoteCatalogUrl(settings));
        Assert.Null(ResManager.Instance.AGetRemoteCatalogUrl(new RuntimeSettings()));
        // Only the file name of the URL survives; host and folders are dropped, so catalogs of the
        // same name share one cache path.
        Assert.Equal(content.DataDir + "/com.kiln.lodestow/catalog_7.json", ResManager.Instance.AGetCachedCatalogUrl("http://cdn/a/catalog_7.json"));
        ResManager.Instance.AUnload(this);
        Assert.False(runtime.IsValid());
    }

    [Fact]
    public void A_changed_bundle_is_culled_downloaded_and_then_loaded_from_the_cache_while_the_rest_stays_packaged()
    {
        var root = Path.Combine(Path.GetTempPath(), "host-v2-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = Path.Combine(root, "src");
            SyncLoadingTests.CopyTree(BuiltPackage.GameSource, src);
            // Changing this one text alters only the res_text bundle, so everything else should
            // keep matching the package.
            File.WriteAllText(Path.Combine(src, English), "Title=Selvaro Two\n");
            // Signing with the package's own key lets the new catalog pass the signature check
            // that the forged catalog below fails.
            var v2 = ContentBuild.Run(src, Path.Combine(root, "out"), m_package.Key);

            using var content = new HostContent(m_package);
            var transport = new FolderTransport(v2.CdnDir);
            ContentSystem.Transport = transport;
            var res = ResManager.Instance;
            var owner = new object();

            var remote = HostContent.Cdn + "/catalog_1.json";
            string? remoteHash = null;
            res.CheckCatalog(remote, owner, h => remoteHash = h.Result as string);
            HostContent.Until(() => remoteHash is not null);
            Assert.Equal(v2.CatalogHash, remoteHash);

            var cached = res.AGetCachedCatalogUrl(remote);
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            // UpdateCatalogs is given the cache path, so the file has to be in place before the
            // call.
            File.Copy(Path.Combine(v2.CdnDir, "catalog_1.json"), cached);
            var update = res.UpdateCatalogs(cached, owner);
            HostContent.Until(() => update.IsDone);
            var locator = Assert.IsType<CatalogLocator>(update.Result);
            // The new catalog replaces the packaged locator instead of being added beside it.
            Assert.Same(locator, Assert.Single(ContentSystem.ResourceLocators));

            // The cull returns a single combined location to pass to the download calls, and lists
            // the separate bundles in the out parameter.
            var keys = res.CullAndConvertValidKeyList(locator.Locations, out var keyList);
            Assert.Equal(["res_text"], keyList.Select(l => ((BundleOptions)l.Data!).BundleName));
            var updateRes = Assert.IsAssignableFrom<IResourceLocation>(Assert.Single(keys));
            Assert.Equal(ResManager.UpdateResName, updateRes.PrimaryKey);

            var size = res.GetDownloadSizeAsync(keys, owner);
            // The result is read without running frames, so the size must be ready when the call
            // returns.
            Assert.Equal(v2.Bundles.Single(b => b.FileName == "res_text.bundle").Size, (long)size.Result!);
            var download = res.DownloadDependenciesAsync(keys, owner);
            HostContent.Until(() => download.IsDone);
            Assert.Equal(OperationStatus.Succeeded, download.Status);

            // The same cull is now empty because the downloaded bundle is in the cache; a repeated
            // update would fetch nothing.
            res.CullAndConvertValidKeyList(locator.Locations, out var rest);
            Assert.Empty(rest);
            res.AUnload(owner);

            Assert.Equal("Title=Selvaro Two\n", res.ALoadSyncEx<TextAsset>(English)!.Text);
            ContentHandle script = default;
            res.LuaAPI_ALoadSync("Assets/Scripts/Main.txt", "game", h => script = h);
            // This load waits in ResManager's queue until OnUpdate starts it, so the frame loop
            // must call OnUpdate as well; plain Until would not do that itself.
            HostContent.FramesUntil(() => script.IsValid());
            Assert.Equal(OperationStatus.Succeeded, script.Status);
            // The fetch list shows that the script came from the package, which the successful
            // status alone would not prove.
            Assert.DoesNotContain(transport.Fetched, u => u.EndsWith("scripts.bundle", StringComparison.Ordinal));
            res.AUnload("game");
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_forged_catalog_in_the_cache_is_refused()
    {
        using var content = new HostContent(m_package);
        var cached = ResManager.Instance.AGetCachedCatalogUrl("http://cdn/catalog_1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        var bytes = File.ReadAllBytes(Path.Combine(m_package.Result.CdnDir, "catalog_1.json"));
        // The replacement has the same length and leaves the JSON well formed, so the signature is
        // what the refusal has to rest on.
        var text = System.Text.Encoding.UTF8.GetString(bytes).Replace("Assets/Scripts/Main.txt", "Assets/Scripts/Evil.txt");
        File.WriteAllText(cached, text);
        var update = ResManager.Instance.UpdateCatalogs(cached, this);
        HostContent.Until(() => update.IsDone);
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("signature", update.OperationException!.Message);
        // After a refusal no locator is left, not even the packaged one that was loaded at start.
        Assert.Empty(ContentSystem.ResourceLocators);
        ResManager.Instance.AUnload(this);
    }

    [Fact]
    public void With_the_custom_downloader_the_cull_keeps_only_bundles_that_resolve_to_the_cdn()
    {
        using var content = new HostContent(m_package, customDownloader: true);
        var locator = (CatalogLocator)ContentSystem.ResourceLocators[0];
        ResManager.Instance.CullAndConvertValidKeyList(locator.Locations, out var none);
        Assert.Empty(none); // everything resolves to the package copy

        ((BundleOptions)ResManager.Instance.GetAssetBundleMap()["scripts.bundle"].Data!).Crc ^= 1;
        // Flipping the lowest CRC bit in the package map makes the scripts bundle look changed, so
        // it alone resolves to the CDN.
        var keys = ResManager.Instance.CullAndConvertValidKeyList(locator.Locations, out var keyList);
        Assert.Equal(["scripts"], keyList.Select(l => ((BundleOptions)l.Data!).BundleName));
        // The combined location carries the culled bundles as its dependencies, which is how one
        // key downloads them all.
        Assert.Equal(keyList, ((IResourceLocation)keys[0]).Dependencies);
    }
}
