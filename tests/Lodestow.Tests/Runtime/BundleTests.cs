/*
 * Checks how bundles are written, opened, verified and unloaded, how the manifest orders
 * dependencies, and how folders map to plain bundle names. WriteBundle turns pairs of key and text
 * into a real file in a temporary folder. xUnit makes a new instance for each test, so every test
 * starts from a reset engine and an empty folder. Dispose then closes what is still open and
 * deletes the folder.
 */
using System.IO.Hashing;
using System.Text;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Lodestow.Tests.Runtime;

public sealed class BundleTests : IDisposable
{
    readonly string m_dir = TestPaths.NewTempDir("bundles");

    public BundleTests() => Engine.Reset();

    string WriteBundle(string name, params (string Key, string Text)[] assets)
    {
        var path = Path.Combine(m_dir, name);
        File.WriteAllBytes(path, BundleWriter.Write(assets.Select(a => new KeyValuePair<string, byte[]>(a.Key, Encoding.UTF8.GetBytes(a.Text)))));
        return path;
    }

    [Fact]
    public void Writing_is_deterministic_whatever_the_order_of_the_assets()
    {
        var a = BundleWriter.Write([new("b.txt", [1]), new("a.txt", [2])]);
        var b = BundleWriter.Write([new("a.txt", [2]), new("b.txt", [1])]);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Assets_read_back_as_bytes_and_decoded_assets_are_shared()
    {
        var path = WriteBundle("t.bundle", ("Assets/Res/Text/English.txt", "Title=Selvaro"));
        // The expected CRC-32 covers the whole bundle file, not the single assets in it.
        var bundle = ContentBundle.Open(path, Crc32.HashToUInt32(File.ReadAllBytes(path)));
        Assert.Equal("Title=Selvaro"u8.ToArray(), bundle.ReadBytes("Assets/Res/Text/English.txt"));
        var text = bundle.LoadAsset<TextAsset>("Assets/Res/Text/English.txt");
        Assert.Equal("Title=Selvaro", text!.Text);
        // The second load must return the very same object, so all users of an asset share one
        // decoded copy.
        Assert.Same(text, bundle.LoadAsset<TextAsset>("Assets/Res/Text/English.txt"));
        bundle.Unload(true);
        // The variable still holds its reference, so Assert.Null would fail here. The asset type's
        // own == treats a destroyed asset as null.
        Assert.True(text == null);
        Assert.DoesNotContain(bundle, ContentBundle.AllOpen);
    }

    [Fact]
    public void A_bundle_with_another_crc_is_refused_naming_the_file()
    {
        var path = WriteBundle("bundle_bad_crc.bundle", ("a.txt", "x"));
        var crc = Crc32.HashToUInt32(File.ReadAllBytes(path));
        var e = Assert.Throws<ContentException>(() => ContentBundle.Open(path, crc + 1));
        Assert.Contains("bundle_bad_crc.bundle", e.Message);
        Assert.Contains("CRC mismatch", e.Message);
    }

    [Fact]
    public void A_bundle_with_another_sha256_is_refused()
    {
        var path = WriteBundle("swapped.bundle", ("a.txt", "x"));
        // A CRC of 0 asks for no CRC check, which lets the open get as far as comparing the
        // SHA-256.
        var e = Assert.Throws<ContentException>(() => ContentBundle.Open(path, 0, new string('0', 64)));
        Assert.Contains("SHA-256 mismatch", e.Message);
    }

    [Theory]
    [InlineData("bundle_garbled.bundle")]
    [InlineData("bundle_truncated.bundle")]
    public void A_garbled_or_truncated_bundle_is_refused(string name)
    {
        var good = File.ReadAllBytes(WriteBundle("good.bundle", ("a.txt", "x")));
        var path = Path.Combine(m_dir, name);
        // The file name picks the damage: plain text in place of a bundle, or the first half of a
        // good one.
        File.WriteAllBytes(path, name.Contains("garbled") ? Encoding.UTF8.GetBytes("this is no zip archive") : good[..(good.Length / 2)]);
        var e = Assert.Throws<ContentException>(() => ContentBundle.Open(path));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void An_asynchronous_open_completes_on_the_main_thread_and_reports_a_failure_as_no_bundle()
    {
        var ok = ContentBundle.OpenAsync(WriteBundle("ok.bundle", ("a.txt", "x")));
        var bad = ContentBundle.OpenAsync(Path.Combine(m_dir, "missing.bundle"));
        // Completion is delivered only while frames are stepped, so the operation cannot be done
        // yet, however fast the file was read.
        Assert.False(ok.IsDone);
        ContentWorld.Until(() => ok.IsDone && bad.IsDone);
        Assert.NotNull(ok.AssetBundle);
        // A failed open does not throw: it ends as done, with no bundle and the reason in Error.
        Assert.Null(bad.AssetBundle);
        Assert.Contains("missing.bundle", bad.Error);
        ok.AssetBundle!.Unload(true);
    }

    [Fact]
    public void Manifest_lists_all_dependencies_nearest_first_without_repeats()
    {
        var m = new BundleManifest(new Dictionary<string, string[]>
        {
            ["a.pkg"] = ["b.pkg", "c.pkg"],
            ["b.pkg"] = ["c.pkg", "d.pkg"],
            ["d.pkg"] = ["a.pkg"],
        });
        // Walks outwards from a.pkg: first its own b and c, then from b the new d, as c is already
        // listed. d leads back to a, which is the start and is left out, so the cycle ends there.
        Assert.Equal(["b.pkg", "c.pkg", "d.pkg"], m.GetAllDependencies("a.pkg"));
        Assert.Empty(m.GetAllDependencies("unknown.pkg"));
        var back = BundleManifest.FromJson(m.ToJson());
        // The order of the dependencies must survive the trip through JSON, not just the names.
        Assert.Equal(m.GetAllDependencies("b.pkg"), back.GetAllDependencies("b.pkg"));
    }

    [Theory]
    [InlineData("Assets/Res/UI/Main/Panel.asset", "res_ui_main.pkg", "Panel.asset")]
    [InlineData("Assets/Scenes/World.kiln", "scenes.u3d", "World.kiln")]
    [InlineData("AssetBundles", "AssetBundles", "AssetBundles")]
    [InlineData("Assets/readme.txt", "readme.txt.pkg", "readme.txt")]
    [InlineData("Assets\\Res\\UI\\Icon.png", "res_ui.pkg", "Icon.png")]
    public void Plain_bundle_names_follow_the_folder(string path, string bundle, string asset)
    {
        // Folders below Assets are lower-cased and joined by underscores, with .pkg added. A file
        // directly in Assets gives its own name plus .pkg, a name without a folder stays as it is,
        // and backslashes count as slashes.
        Assert.Equal(bundle, PlainBundleNames.BundleNameOf(path));
        Assert.Equal(asset, PlainBundleNames.AssetNameOf(path));
    }

    public void Dispose()
    {
        // Open bundles are static state and may hold their files, so they are closed before the
        // folder is deleted, even after a failed test.
        ContentBundle.UnloadAll(true);
        Directory.Delete(m_dir, true);
    }
}
