/*
 * Covers the launcher's layout, formatting and path rules, and the check it makes on cached files
 * before using them. LauncherRulesTests mostly calls static functions of GameEntry and
 * GameLauncher with plain values; its safe-area test also replaces the screen and platform for a
 * while. LauncherCacheTests works on real files: it redirects the persistent data path to a temp
 * folder, installs a public key, writes catalogs, hashes and version data, then calls
 * GameLauncher.ValidateCache and looks at which files remain.
 */
using KilnEngine.Lodestow;
using System.Security.Cryptography;
using Common.Utils;
using Game;
using KilnEngine;

namespace Host.Tests.Launcher;

public class LauncherRulesTests
{
    /// <summary>
    /// 1080/1920 is 0.5625, below the limit, and gives 0; 1080/1800 is 0.6 and gives 1. The last
    /// two rows pin the edge: exactly 0.57 already gives 1, while 0.569 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1800, 1f)]
    [InlineData(570, 1000, 1f)]
    [InlineData(569, 1000, 0f)]
    public void The_canvas_matches_width_only_below_a_ratio_of_0_57(int width, int height, float match) =>
        Assert.Equal(match, GameEntry.MatchFor(width, height));

    /// <summary>
    /// 0.456789 is 45.6789 percent and must show as 45.67; rounding would give 45.68.
    /// </summary>
    [Theory]
    [InlineData(0.456789, 45.67)]
    [InlineData(1.0, 100.0)]
    [InlineData(0.0, 0.0)]
    public void Percentages_are_cut_to_two_decimals(double fraction, double percent) =>
        Assert.Equal(percent, GameLauncher.Percent(fraction));

    /// <summary>
    /// A megabyte is 1024 * 1024 bytes here: 2621440 / 1048576 = 2.50, and 1000 bytes come out as
    /// 0.00.
    /// </summary>
    [Theory]
    [InlineData(5242880, "5.00")]
    [InlineData(1000, "0.00")]
    [InlineData(2621440, "2.50")]
    public void Sizes_are_megabytes_with_two_decimals(double bytes, string text) =>
        Assert.Equal(text, GameLauncher.SizeText(bytes));

    // a folder or host that has "json" or "catalog" in its name is not part of the catalog's own name
    [Theory]
    [InlineData("/data/cache/catalog_1.json", "/data/cache/catalog_1.hash")]
    [InlineData("/tmp/jsongen-ab/com.kiln/catalog_1.json", "/tmp/jsongen-ab/com.kiln/catalog_1.hash")]
    [InlineData("/srv/x.json/catalog_2.json", "/srv/x.json/catalog_2.hash")]
    public void The_hash_file_sits_beside_its_catalog(string catalog, string hash) =>
        Assert.Equal(hash, GameLauncher.HashPathOf(catalog));

    /// <summary>
    /// Only the last segment of the address is replaced; "catalog" in the host and "json" in a
    /// folder name must survive.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9984/catalog_1.json", "http://127.0.0.1:9984/version.txt")]
    [InlineData("https://catalog.example/android/catalog_7.json", "https://catalog.example/android/version.txt")]
    [InlineData("https://cdn.example/catalogs/json/catalog_7.json", "https://cdn.example/catalogs/json/version.txt")]
    public void The_version_data_sits_beside_the_remote_catalog(string catalog, string version) =>
        Assert.Equal(version, GameLauncher.VersionUrlOf(catalog));

    [Theory]
    [InlineData(RuntimePlatform.IPhone, 34f / 2436f)]
    [InlineData(RuntimePlatform.Android, 0f)]
    public void The_safe_area_sets_the_notch_anchors_and_only_ios_keeps_a_bottom_inset(RuntimePlatform platform, float bottom)
    {
        Engine.Reset();
        var previous = (Screen.Backend, Application.Platform);
        try
        {
            // The safe area starts 68 above the bottom edge and ends 132 below the top of a 2436
            // high screen. The top anchor is therefore 2304/2436 on both platforms. At the bottom,
            // iOS keeps half of the 68, giving 34/2436, and Android keeps nothing.
            Screen.Backend = new HeadlessScreen { Width = 1125, Height = 2436, SafeArea = new Rect(0, 68, 1125, 2436 - 68 - 132) };
            Application.Platform = platform;
            var root = new Node("UICanvas", typeof(RectTransform));
            var notch = new Node("NotchFit", typeof(RectTransform));
            notch.Transform.SetParent(root.Transform, false);
            var down = new Node("UIBannerBotton", typeof(RectTransform));
            down.Transform.SetParent(root.Transform, false);
            // Hidden beforehand, so that finding it active later proves FixScreenMatching switched
            // it on.
            down.SetActive(false);

            GameEntry.FixScreenMatching(notch.RectTransform!);

            Assert.Equal(bottom, notch.RectTransform!.AnchorMin.y, 6);
            Assert.Equal((2436f - 132f) / 2436f, notch.RectTransform.AnchorMax.y, 6);
            Assert.True(down.ActiveSelf); // fitted and shown even without a top banner
            // The lower banner's top edge meets the notch area's bottom edge, so the two do not
            // overlap.
            Assert.Equal(bottom, down.RectTransform!.AnchorMax.y, 6);
            Assert.Null(KilnHelper.FindTheChild(root, "UIBannerUp"));
        }
        finally { (Screen.Backend, Application.Platform) = previous; }
    }
}

public class LauncherCacheTests : IDisposable
{
    readonly string m_data = Directory.CreateTempSubdirectory("launcher-cache").FullName;
    readonly string m_previous = Application.PersistentDataPath;
    readonly ECDsa m_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// The order matters: ASSET_CACHED_PATH lies inside the persistent data path, so that path is
    /// redirected before the cache folder is created. The folder must exist because the helpers
    /// below write files straight into it.
    /// </summary>
    public LauncherCacheTests()
    {
        Application.PersistentDataPath = m_data;
        Directory.CreateDirectory(GameDefine.ASSET_CACHED_PATH);
        GameDefine.VersionInfo.Reset();
        // ExportParameters(false) copies only the public half, so the content system can verify
        // signatures made with m_key but cannot produce them.
        ContentSystem.CatalogPublicKey = ECDsa.Create(m_key.ExportParameters(false));
    }

    public void Dispose()
    {
        Application.PersistentDataPath = m_previous;
        ContentSystem.CatalogPublicKey = null;
        m_key.Dispose();
        Directory.Delete(m_data, true);
    }

    string Cached(string name) => Path.Combine(GameDefine.ASSET_CACHED_PATH, name);

    /// <summary>
    /// The word "match" asks for the real MD5 of the catalog file; other text is written as the
    /// hash unchanged. The catalog has to be written first, because the hash is taken from the
    /// signed file on disk.
    /// </summary>
    void Catalog(string hash, ECDsa signer)
    {
        File.WriteAllBytes(Cached("catalog_1.json"), CatalogSignature.Sign("{\"catalog\":1}"u8.ToArray(), signer));
        File.WriteAllText(Cached("catalog_1.hash"), hash == "match" ? GameLauncher.Md5Hex(Cached("catalog_1.json")) : hash);
        Directory.CreateDirectory(Cached("scripts"));
    }

    void VersionData(string appVerCode, bool signed)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes($"version = {{\n    app_ver_code = \"{appVerCode}\",\n}}");
        File.WriteAllBytes(Cached("version.txt"), bytes);
        // The signature goes into its own file and covers the exact bytes of version.txt, so the
        // text must not change after signing.
        if (signed) File.WriteAllBytes(Cached("version.txt.sig"), DetachedSignature.Sign(bytes, m_key));
    }

    /// <summary>
    /// Code "0" counts as an older build and "1" as the current one, in line with the default
    /// AppVerCode. A null code writes no version data, so hash and signature decide alone; the
    /// signed flag is then true only to skip the last check.
    /// </summary>
    [Theory]
    [InlineData("garbage", null, true, false)]       // cached catalog no longer matches its hash
    [InlineData("match", "0", true, false)]          // cache of an older app build
    [InlineData("match", "0", false, true)]          // version data without signature: dropped, so it decides nothing
    [InlineData("match", "1", true, true)]
    [InlineData("match", null, true, true)]
    public void Catalogs_and_hashes_are_emptied_when_they_do_not_match_or_belong_to_an_older_build(string hash, string? appVerCode, bool signedVersion, bool kept)
    {
        Catalog(hash, m_key);
        if (appVerCode is not null) VersionData(appVerCode, signedVersion);
        GameLauncher.ValidateCache();
        Assert.Equal(kept, File.Exists(Cached("catalog_1.json")));
        Assert.Equal(kept, File.Exists(Cached("catalog_1.hash")));
        Assert.True(Directory.Exists(Cached("scripts"))); // cached bundles stay
        if (!signedVersion) Assert.False(File.Exists(Cached("version.txt")));
    }

    [Fact]
    public void A_cached_catalog_signed_by_a_key_the_package_no_longer_trusts_is_dropped()
    {
        using var rotatedAway = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The hash is correct here, so only the check of the signature against the installed
        // public key can cause the removal.
        Catalog("match", rotatedAway);
        GameLauncher.ValidateCache();
        Assert.False(File.Exists(Cached("catalog_1.json")));
        Assert.False(File.Exists(Cached("catalog_1.hash")));
    }

    [Fact]
    public void Hash_files_without_any_catalog_are_removed()
    {
        File.WriteAllText(Cached("catalog_1.hash"), "abc");
        GameLauncher.ValidateCache();
        Assert.False(File.Exists(Cached("catalog_1.hash")));
    }
}
