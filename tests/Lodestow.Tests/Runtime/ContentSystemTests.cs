/*
 * Runs ContentSystem end to end against a built game: initialisation, loading, instancing, scenes,
 * downloads, the cache and refusals. Most tests set the transport and CDN property if they need
 * them, call ContentWorld.Initialize, start an operation and pass its handle to ContentWorld.Wait
 * before reading the outcome. ContentSystem, RuntimeProperties and Engine hold static state, so a
 * ContentWorld is set up for each test and disposed after it. Failures are expected as a Failed
 * status with an exception on the handle, not as a throw.
 */
using System.IO.Hashing;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Lodestow.Tests.Runtime;

public sealed class ContentSystemTests : IClassFixture<BuiltGame>, IDisposable
{
    /// <summary>
    /// One built game serves the whole class, so a test that damages bundles must work on a copy of
    /// its folders.
    /// </summary>
    readonly BuiltGame m_game;
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test gets its own world and Dispose
    /// ends it.
    /// </summary>
    readonly ContentWorld m_world;

    public ContentSystemTests(BuiltGame game)
    {
        m_game = game;
        m_world = new ContentWorld(game.RuntimeDir, game.Key);
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Initialisation_reads_the_settings_and_registers_the_package_catalog()
    {
        // The world was given the key, so it is cleared here; otherwise the last assertion would
        // hold without the settings being read.
        ContentSystem.CatalogPublicKey = null; // must come from settings.json
        var init = ContentWorld.Wait(ContentSystem.InitializeAsync());
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        Assert.IsAssignableFrom<IResourceLocator>(init.Result);
        Assert.Single(ContentSystem.ResourceLocators);
        Assert.NotNull(ContentSystem.CatalogPublicKey);
    }

    [Fact]
    public void A_text_asset_loads_from_its_bundle_and_a_second_load_shares_the_operation()
    {
        ContentWorld.Initialize();
        var first = ContentSystem.LoadAssetAsync<TextAsset>("Assets/Res/Text/English.txt");
        var second = ContentSystem.LoadAssetAsync<TextAsset>("Assets/Res/Text/English.txt");
        Assert.False(first.IsDone); // never completes inside the call that started it
        ContentWorld.Wait(first);
        Assert.Equal(OperationStatus.Succeeded, second.Status);
        Assert.Contains("\"LC_WORD_TEXT_LOADING\"", first.Result!.Text);
        Assert.Same(first.Result, second.Result);
        Assert.Equal(1f, first.PercentComplete);

        // Two loads hold two references on one operation: the first release leaves one, the second
        // leaves none and closes the bundle.
        first.Release();
        Assert.True(second.IsValid()); // one reference left
        // The asset is fetched before the last release, because the handle is no longer valid
        // afterwards. The variable still holds a reference then, so the null test below relies on
        // the asset type's own equality, which treats a destroyed object as null; Assert.Null
        // would not see that.
        var text = second.Result!;
        second.Release();
        Assert.False(second.IsValid());
        Assert.True(text == null); // the bundle went with the last reference
        Assert.Empty(ContentBundle.AllOpen);
    }

    [Fact]
    public void A_template_instantiates_and_releasing_the_handle_destroys_the_copy()
    {
        ContentWorld.Initialize();
        var handle = ContentSystem.InstantiateAsync("Assets/Res/Prefabs/Marker.template");
        ContentWorld.Wait(handle);
        var node = handle.Result!;
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.NotNull(node.Transform.Find("Label"));
        Assert.Same(node, Node.Find("Marker"));

        Assert.True(ContentSystem.ReleaseInstance(node));
        // One frame is stepped before the node is tested, so that its destruction has taken
        // effect. A second release of the same node then returns false instead of throwing.
        Engine.Loop.Step(1f / 60f);
        Assert.True(node == null);
        Assert.False(handle.IsValid());
        Assert.False(ContentSystem.ReleaseInstance(node));
    }

    [Fact]
    public void A_scene_loads_replacing_the_open_ones_and_unloads()
    {
        ContentWorld.Initialize();
        var handle = ContentSystem.LoadSceneAsync("Assets/Scenes/World.kiln");
        ContentWorld.Wait(handle);
        // The scene is kept in a local because unloading makes the handle invalid, and IsLoaded is
        // read after that.
        var scene = handle.Result!.Scene;
        Assert.Equal("World", scene.Name);
        Assert.Same(scene, Engine.Scenes.ActiveScene);
        Assert.NotNull(Node.Find("CameraEntity"));

        var unload = ContentSystem.UnloadSceneAsync(handle);
        // There is no Wait here: the unload must already have succeeded when the call returns.
        Assert.Equal(OperationStatus.Succeeded, unload.Status);
        Assert.False(scene.IsLoaded);
        Assert.False(handle.IsValid());
    }

    [Fact]
    public void A_key_no_catalog_has_fails_naming_the_key()
    {
        ContentWorld.Initialize();
        var h = ContentWorld.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Assets/Nope/Missing.txt"));
        Assert.True(h.IsDone);
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Null(h.Result);
        Assert.Contains("Assets/Nope/Missing.txt", h.OperationException!.Message);
    }

    [Fact]
    public void A_location_whose_provider_nobody_registered_fails_naming_the_provider()
    {
        // The location points at a file that exists, so only the unregistered provider can explain
        // the failure. It is reported at once, without a frame being run.
        var loc = new ResourceLocation("odd", Path.Combine(m_game.RuntimeDir, "settings.json"), "Nobody.Provider", typeof(string));
        var h = ContentSystem.ProvideResource<string>(loc);
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("Nobody.Provider", h.OperationException!.Message);
    }

    [Theory]
    [InlineData("../settings.json", "'..'")]
    [InlineData("/etc/passwd", "outside")]
    public void Paths_outside_the_runtime_and_cache_folders_are_refused(string path, string cause)
    {
        // The relative case is joined to the runtime folder, so it begins in a permitted place and
        // is refused for its '..' part. The absolute case is used as it is and refused for lying
        // outside.
        var internalId = path.StartsWith('/') ? path : m_game.RuntimeDir + "/" + path;
        var h = ContentWorld.Wait(ContentSystem.ProvideResource<string>(new ResourceLocation("x", internalId, typeof(TextProvider).FullName!, typeof(string))));
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains(cause, h.OperationException!.Message);
        Assert.Null(h.Result);
    }

    [Fact]
    public void A_catalog_from_outside_the_content_folders_is_refused()
    {
        // Initialize is not called here, so an empty locator list shows that the refused catalog
        // registered nothing.
        var h = ContentWorld.Wait(ContentSystem.LoadContentCatalogAsync("/tmp/../etc/catalog.json"));
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Empty(ContentSystem.ResourceLocators);
    }

    [Theory]
    [InlineData("bad crc", "CRC mismatch")]
    [InlineData("missing", "res_text.bundle")]
    public void A_damaged_or_missing_package_bundle_fails_the_load_and_says_so(string damage, string cause)
    {
        var runtime = TestPaths.NewTempDir("bundle-" + damage.Replace(' ', '-'));
        try
        {
            TestPaths.CopyTree(m_game.RuntimeDir, runtime);
            var file = Path.Combine(runtime, "res_text.bundle");
            if (damage == "missing") File.Delete(file);
            else
            {
                var bytes = File.ReadAllBytes(file);
                // Inverting the fifth byte from the end keeps the file's length, so the damage has
                // to be found by checksum.
                bytes[^5] ^= 0xff;
                File.WriteAllBytes(file, bytes);
            }
            ContentSystem.RuntimePath = runtime;
            // The runtime path and the CDN property both point at the copy, so neither leads back
            // to the intact bundle. Both are set before initialisation.
            RuntimeProperties.SetPropertyValue(ContentWorld.CdnProperty, runtime);
            ContentWorld.Initialize();
            var h = ContentWorld.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Assets/Res/Text/English.txt"));
            Assert.Equal(OperationStatus.Failed, h.Status);
            // The message must carry the asset that was asked for as well as the underlying cause;
            // for the missing file that cause is the bundle's file name.
            Assert.Contains("Assets/Res/Text/English.txt", h.OperationException!.Message);
            Assert.Contains(cause, h.OperationException.Message);
        }
        finally { Directory.Delete(runtime, true); }
    }

    [Fact]
    public void A_download_reports_complete_only_once_the_main_thread_has_seen_it_end()
    {
        // The transport and the CDN address are in place before Initialize, so the catalog's
        // locations lead to the test transport.
        ContentSystem.Transport = new FolderTransport(m_game.CdnDir);
        RuntimeProperties.SetPropertyValue(ContentWorld.CdnProperty, FolderTransport.BaseUrl);
        ContentWorld.Initialize();
        string[] keys = ["Assets/Scripts/Main.txt"];
        var size = ContentSystem.GetDownloadSizeAsync(keys).Result;
        var download = ContentSystem.DownloadDependenciesAsync(keys);
        // The transfer ends off the main thread; until a frame delivers that, the handle is neither done nor at 100 %.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (download.PercentComplete < 0.999f && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // The loop also ends after 60 seconds, so this tells a stalled transfer from a finished
        // one. The loop only sleeps: using ContentWorld.Wait there would deliver the completion
        // and hide the state under test, where progress is at least 0.999 but still below 1.
        Assert.True(download.PercentComplete >= 0.999f, "the transfer did not finish");
        Assert.False(download.IsDone);
        Assert.True(download.PercentComplete < 1f, $"progress {download.PercentComplete} of {size} bytes before completion");
        ContentWorld.Wait(download);
        Assert.Equal((true, 1f), (download.IsDone, download.PercentComplete));
    }

    [Fact]
    public void Remote_bundles_are_measured_downloaded_into_the_cache_and_then_cost_nothing()
    {
        var transport = new FolderTransport(m_game.CdnDir);
        ContentSystem.Transport = transport;
        RuntimeProperties.SetPropertyValue(ContentWorld.CdnProperty, FolderTransport.BaseUrl);
        ContentWorld.Initialize();
        string[] keys = ["Assets/Scripts/Main.txt", "Assets/Res/Text/English.txt"];
        // The expected size is the sum of just the two bundles that hold these keys, taken from
        // the build result.
        var expected = m_game.Result.Bundles.Where(b => b.FileName is "scripts.bundle" or "res_text.bundle").Sum(b => b.Size);
        Assert.Equal(expected, ContentSystem.GetDownloadSizeAsync(keys).Result);

        var download = ContentWorld.Wait(ContentSystem.DownloadDependenciesAsync(keys));
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        Assert.Equal(1f, download.PercentComplete);
        var scripts = m_game.Result.Bundles.Single(b => b.FileName == "scripts.bundle");
        // A cached bundle lies under its bundle name and then its hash, in a file named __data, so
        // another build of the same bundle gets another folder.
        Assert.True(File.Exists(Path.Combine(m_world.DataDir, "com.kiln.lodestow", "scripts", scripts.Hash, "__data")));
        Assert.Equal(0, ContentSystem.GetDownloadSizeAsync(keys).Result);

        // The count is taken after the download, so an unchanged count after the load proves that
        // the transport was not asked again.
        int fetched = transport.Fetched.Count;
        var text = ContentWorld.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Assets/Scripts/Main.txt"));
        Assert.Equal(OperationStatus.Succeeded, text.Status);
        Assert.Equal(fetched, transport.Fetched.Count); // opened from the cache
        // The load opened the bundle from its cache file, so the handle is released before the
        // cache is cleared.
        text.Release();

        var clear = ContentSystem.ClearDependencyCacheAsync(keys, false);
        Assert.True(clear.Result);
        Assert.False(Directory.Exists(Path.Combine(m_world.DataDir, "com.kiln.lodestow", "scripts")));
        // With the cache gone, the full size is due again, which shows that the zero above came
        // from the cached files.
        Assert.Equal(expected, ContentSystem.GetDownloadSizeAsync(keys).Result);
    }

    [Fact]
    public void A_corrupted_download_fails_and_leaves_nothing_under_a_real_name()
    {
        var cdn = TestPaths.NewTempDir("cdn");
        try
        {
            TestPaths.CopyTree(m_game.CdnDir, cdn);
            var file = Path.Combine(cdn, "scripts.bundle");
            var bytes = File.ReadAllBytes(file);
            // Changing one byte in place leaves the size as the catalog gives it, so the CRC has
            // to catch the damage.
            bytes[10] ^= 0x55;
            File.WriteAllBytes(file, bytes);
            ContentSystem.Transport = new FolderTransport(cdn);
            RuntimeProperties.SetPropertyValue(ContentWorld.CdnProperty, FolderTransport.BaseUrl);
            ContentWorld.Initialize();

            var load = ContentWorld.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Assets/Scripts/Main.txt"));
            Assert.Equal(OperationStatus.Failed, load.Status);
            Assert.Contains("CRC mismatch", load.OperationException!.Message);
            // The download is tried after the failed load, so it must fail on its own and not find
            // the earlier bad bytes accepted as cached.
            var download = ContentWorld.Wait(ContentSystem.DownloadDependenciesAsync(new[] { "Assets/Scripts/Main.txt" }));
            Assert.Equal(OperationStatus.Failed, download.Status);
            var cacheFolder = Path.Combine(m_world.DataDir, "com.kiln.lodestow", "scripts");
            // The folder may never have been created, and enumerating a missing folder throws, so
            // absence counts as empty. The search covers all subfolders, so a leftover partial
            // file would fail the test too.
            Assert.Empty(Directory.Exists(cacheFolder) ? Directory.EnumerateFiles(cacheFolder, "*", SearchOption.AllDirectories) : []);
        }
        finally { Directory.Delete(cdn, true); }
    }

    [Fact]
    public void The_transform_hook_decides_where_a_location_opens()
    {
        ContentWorld.Initialize();
        var seen = new List<string>();
        ContentSystem.InternalIdTransformFunc = loc =>
        {
            seen.Add(loc.PrimaryKey);
            // Bundle locations are told apart by their BundleOptions data and sent to the file in
            // the runtime folder; other locations keep their own id.
            return loc.Data is BundleOptions ? Path.Combine(m_game.RuntimeDir, "res_text.bundle") : loc.InternalId;
        };
        var h = ContentWorld.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Assets/Res/Text/English.txt"));
        Assert.Equal(OperationStatus.Succeeded, h.Status);
        Assert.Contains(seen, k => k.StartsWith("res_text_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sprite_atlas_and_its_texture_come_from_one_bundle()
    {
        ContentWorld.Initialize();
        var h = ContentWorld.Wait(ContentSystem.LoadAssetAsync<SpriteAtlas>("Assets/Res/SpriteAltas/Main.spriteatlas"));
        var atlas = h.Result!;
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(32, atlas.Texture.Width);
        // The sprite "blue" starts at x 16 in a texture 32 wide, so it is not simply the whole
        // image. The CRC comparison below shows that the texture still holds the source PNG's
        // exact bytes.
        Assert.Equal(16f, atlas.GetSprite("blue")!.Rect.x);
        Assert.Equal(Crc32.HashToUInt32(File.ReadAllBytes(Path.Combine(TestPaths.GameSource, "Assets/Res/SpriteAltas/Main.png"))),
            Crc32.HashToUInt32(atlas.Texture.Encoded));
    }

    [Fact]
    public void A_template_refers_to_a_texture_and_an_atlas_sprite_in_other_bundles()
    {
        ContentWorld.Initialize();
        Assert.True(ContentSystem.TryLocate("Assets/Res/Prefabs/Badge.template", typeof(Node), out var loc));
        Assert.Equal(3, loc!.Dependencies.Count); // its own bundle, the atlas bundle, the texture bundle
        var h = ContentWorld.Wait(ContentSystem.LoadAssetAsync<Node>("Assets/Res/Prefabs/Badge.template"));
        var badge = h.Result!;
        var whole = badge.GetComponent<KilnEngine.UI.Image>()!.Sprite!;
        // This sprite refers to a plain texture, so its rectangle covers all 16 by 16 pixels; the
        // "Gem" child takes a named sprite from the atlas instead.
        Assert.Equal(16, whole.Texture.Width);
        Assert.Equal(new Rect(0, 0, 16, 16), whole.Rect);
        var gem = badge.Transform.Find("Gem")!.Node.GetComponent<KilnEngine.UI.Image>()!.Sprite!;
        Assert.Equal("blue", gem.Name);
        h.Release();
    }

    [Fact]
    public void Completion_handlers_run_once_on_the_main_thread_unless_removed()
    {
        ContentWorld.Initialize();
        var handle = ContentSystem.LoadAssetAsync<TextAsset>("Assets/Res/Text/English.txt");
        var calls = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        // The handler records its thread as well as the status, so one list entry proves that it
        // ran once, after success and on the main thread. Delegates are kept in variables because
        // removal needs an equal delegate.
        Action<ContentHandle<TextAsset>> kept = h => calls.Add($"kept {h.Status} {Environment.CurrentManagedThreadId == mainThread}");
        Action<ContentHandle<TextAsset>> removed = _ => calls.Add("removed");
        handle.Completed += kept;
        handle.Completed += removed;
        handle.Completed -= removed;
        ContentWorld.Wait(handle);
        Assert.Equal(["kept Succeeded True"], calls);
        handle.Untyped.Completed += _ => calls.Add("late"); // already done: runs at once
        Assert.Equal("late", calls[^1]);
        handle.Release();
    }
}
