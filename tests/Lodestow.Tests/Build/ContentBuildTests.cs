/*
 * Checks the files that ContentBuild.Run writes: the package and CDN trees, catalog hashes,
 * settings, script list, version files and plain bundles, and also build errors and the signing
 * key. Tests of a good build read the one BuiltGame that xUnit makes for the class and must not
 * change it. Tests that edit sources copy the sample game to a temporary folder, build there and
 * delete it in a finally block. BundleScope opens a built bundle for as long as a test reads it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using KilnEngine.Lodestow;
using Selvaro.ContentBuilder;

namespace Lodestow.Tests.Build;

public sealed class ContentBuildTests : IClassFixture<BuiltGame>
{
    readonly BuiltGame m_game;

    public ContentBuildTests(BuiltGame game) => m_game = game;

    [Fact]
    public void Package_and_cdn_trees_hold_the_files_the_host_reads()
    {
        foreach (var f in new[] { "settings.json", "catalog.json", "catalog.hash", "version.txt", "scripts.bundle" })
            Assert.True(File.Exists(Path.Combine(m_game.RuntimeDir, f)), f);
        foreach (var f in new[] { "catalog_1.json", "catalog_1.hash", "version.txt", "scripts.bundle" })
            Assert.True(File.Exists(Path.Combine(m_game.CdnDir, f)), f);
        var catalog = File.ReadAllBytes(Path.Combine(m_game.RuntimeDir, "catalog.json"));
        // The hash file holds the lower-case hex MD5 of the exact bytes of the catalog, with no
        // line end after it.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(catalog)), File.ReadAllText(Path.Combine(m_game.RuntimeDir, "catalog.hash")));
        // The two catalogs are equal only because this build names no remote groups; with some,
        // the package catalog leaves them out.
        Assert.Equal(catalog, File.ReadAllBytes(Path.Combine(m_game.CdnDir, "catalog_1.json")));
        Assert.Matches("^[0-9a-f]{32}$", m_game.Result.CatalogHash);
        foreach (var b in m_game.Result.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(m_game.RuntimeDir, b.FileName));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), b.Hash);
            // The key puts the hash before the extension: "configs.bundle" with hash H becomes
            // "configs_H.bundle".
            Assert.Equal(b.FileName[..^".bundle".Length] + "_" + b.Hash + ".bundle", b.Key);
        }
    }

    [Fact]
    public void Settings_name_the_remote_hash_first_and_carry_the_public_key()
    {
        var settings = JsonSerializer.Deserialize<RuntimeSettings>(File.ReadAllBytes(Path.Combine(m_game.RuntimeDir, "settings.json")))!;
        // This is no interpolated string: settings.json stores the braces as written, and the
        // address comes at run time from the property of that name, which ContentWorld sets in the
        // runtime tests.
        Assert.Equal("{Game.GameDefine.ASSETS_CDN_URL}/catalog_1.hash", settings.CatalogLocations[0].InternalId);
        Assert.Equal(CatalogSignature.ExportPublicKey(m_game.Key), settings.CatalogPublicKey);
        // The heading of a private key in PEM form contains this word, so finding it would mean
        // that the signing key was shipped.
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(Path.Combine(m_game.RuntimeDir, "settings.json")));
    }

    [Fact]
    public void Script_list_names_every_script_in_the_list_wrapper()
    {
        using var bundle = new BundleScope(Path.Combine(m_game.RuntimeDir, "configs.bundle"));
        using var doc = JsonDocument.Parse(bundle.Bundle.ReadBytes(ContentBuild.LuaMapFileKey));
        var list = doc.RootElement.GetProperty("target").EnumerateArray().Select(e => e.GetString()!).ToList();
        // The expected list is made from the source folder itself, with paths relative to its
        // root, forward slashes and ordinal order, so it comes out alike on every system. The
        // built list must match it in order as well.
        var scripts = Directory.EnumerateFiles(Path.Combine(TestPaths.GameSource, "Assets", "Scripts"), "*.txt", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(TestPaths.GameSource, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        Assert.Contains("Assets/Scripts/Main.txt", list);
        Assert.Equal(scripts, list);
        // "target" must be the only property of the wrapper object.
        Assert.Single(doc.RootElement.EnumerateObject());
    }

    [Fact]
    public void Version_files_are_table_text()
    {
        var text = File.ReadAllText(Path.Combine(m_game.RuntimeDir, "version.txt"));
        Assert.StartsWith("version = {", text);
        Assert.Contains("app_ver = \"1.0.0\",", text);
        Assert.Contains("gatelist = {", text);
        Assert.Contains("custom_downloader = \"false\",", File.ReadAllText(Path.Combine(m_game.CdnDir, "version.txt")));
    }

    [Fact]
    public void Plain_build_has_folder_named_bundles_and_the_root_manifest()
    {
        var package = m_game.Result.PackageDir;
        // The folder path below Assets, in lower case and joined by underscores, names the bundle:
        // Assets/Res/UI/Main gives res_ui_main.pkg. Scenes go to scenes.u3d instead.
        Assert.True(File.Exists(Path.Combine(package, "res_ui_main.pkg")));
        Assert.True(File.Exists(Path.Combine(package, "scenes.u3d")));
        // The root bundle carries the manifest as an asset, and the manifest lists the other
        // bundles by file name.
        using var root = new BundleScope(Path.Combine(package, BundleManifest.RootBundleName));
        var manifest = root.Bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Contains("res_ui_main.pkg", manifest.AllBundles);
        using var ui = new BundleScope(Path.Combine(package, "res_ui_main.pkg"));
        Assert.Contains("Panel.template", ui.Bundle.AssetNames);
    }

    [Fact]
    public void Same_input_gives_same_bytes_and_one_changed_file_changes_only_its_bundle()
    {
        var src = TestPaths.NewTempDir("src");
        var outA = TestPaths.NewTempDir("outA");
        var outB = TestPaths.NewTempDir("outB");
        try
        {
            TestPaths.CopyTree(TestPaths.GameSource, src);
            var a = ContentBuild.Run(src, outA, m_game.Key);
            // Builds again into the same folder, so output left there by the first run must not
            // alter the result.
            var again = ContentBuild.Run(src, outA, m_game.Key);
            Assert.Equal(a.CatalogHash, again.CatalogHash);
            // The fixture was built from another folder, so equal hashes also show that the source
            // path does not get into the bundles.
            Assert.Equal(m_game.Result.Bundles.Select(b => b.Hash), a.Bundles.Select(b => b.Hash));

            File.AppendAllText(Path.Combine(src, "Assets/Res/Text/English.txt"), "Extra=More\n");
            var b = ContentBuild.Run(src, outB, m_game.Key);
            // Zip pairs the bundles by position, which works because the edit adds no file and
            // both builds list the same bundles in the same order.
            var changed = a.Bundles.Zip(b.Bundles).Where(p => p.First.Hash != p.Second.Hash).Select(p => p.First.FileName).ToList();
            Assert.Equal(["res_text.bundle"], changed);
        }
        finally
        {
            foreach (var d in new[] { src, outA, outB }) Directory.Delete(d, true);
        }
    }

    [Theory]
    [InlineData("Assets/Res/Prefabs/Broken.template", "{ \"nodes\": [ { \"id\": 1, ", "invalid JSON")]
    [InlineData("Assets/Res/Prefabs/NoNodes.template", "{ \"kind\": \"template\" }", "\"nodes\"")]
    [InlineData("Assets/Res/Textures/Fake.png", "not an image at all, just text", "not a PNG")]
    [InlineData("Assets/Res/SpriteAltas/Bad.spriteatlas", "[1, 2,", "invalid JSON")]
    [InlineData("Assets/Res/Proto/Bad.sproto", ".A {\n x 0 : nothing }", "line 2: unknown type nothing")]
    public void A_broken_source_file_stops_the_build_naming_the_file_and_the_fault(string key, string content, string fault)
    {
        var src = TestPaths.NewTempDir("src");
        var outDir = TestPaths.NewTempDir("out");
        try
        {
            TestPaths.CopyTree(TestPaths.GameSource, src);
            // WriteAllText creates no folders, so each case must name a folder that the sample
            // game already has.
            File.WriteAllText(Path.Combine(src, key), content);
            var e = Assert.Throws<BuildException>(() => ContentBuild.Run(src, outDir, m_game.Key));
            Assert.Contains(key, e.Message);
            Assert.Contains(fault, e.Message);
        }
        finally
        {
            Directory.Delete(src, true);
            Directory.Delete(outDir, true);
        }
    }

    [Fact]
    public void Text_that_is_not_utf8_is_refused()
    {
        // The bytes 0xff and 0xfe never occur in valid UTF-8. The check is called directly, so no
        // source tree or build is needed.
        var e = Assert.Throws<BuildException>(() => SourceTree.Check("Assets/Scripts/Bad.txt", [0x2d, 0x2d, 0xff, 0xfe, 0x41]));
        Assert.Contains("UTF-8", e.Message);
    }

    [Fact]
    public void Signing_key_is_created_once_and_kept_private()
    {
        var dir = TestPaths.NewTempDir("keys");
        try
        {
            // The .keys folder does not exist yet, so LoadOrCreate has to make it along with the
            // file.
            var path = Path.Combine(dir, ".keys", SigningKey.DefaultFileName);
            using var first = SigningKey.LoadOrCreate(path);
            using var second = SigningKey.LoadOrCreate(path);
            // Equal public keys show that the second call read the stored key and did not make a
            // new one.
            Assert.Equal(CatalogSignature.ExportPublicKey(first), CatalogSignature.ExportPublicKey(second));
            // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Opens a bundle for a test and closes it after.</summary>
    sealed class BundleScope(string path) : IDisposable
    {
        /// <summary>
        /// Opens the file during construction, so a bad bundle fails at the using line.
        /// </summary>
        public ContentBundle Bundle { get; } = ContentBundle.Open(path);

        /// <summary>
        /// Passing true also destroys the assets loaded from the bundle, so a test must finish with
        /// them before the scope ends.
        /// </summary>
        public void Dispose() => Bundle.Unload(true);
    }
}
