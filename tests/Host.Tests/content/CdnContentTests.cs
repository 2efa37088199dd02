/*
 * Repeats the hash check and a bundle load against a live local server, where the other content
 * tests use a folder transport or the package. HostContent starts from the package, then the CDN
 * address is pointed at the server and one CRC is altered to force a download.
 */
using Common.Utils;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;
using Selvaro.DevServer;

namespace Host.Tests.Content;

/// <summary>The content system against the dev server's CDN over real HTTP on loopback.</summary>
public sealed class CdnContentTests : IClassFixture<BuiltPackage>
{
    readonly BuiltPackage m_package;

    public CdnContentTests(BuiltPackage package) => m_package = package;

    [Fact]
    public async Task The_remote_hash_and_a_bundle_the_package_lacks_come_over_http_into_the_cache()
    {
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, CdnFolder = m_package.Result.CdnDir });
        using var content = new HostContent(m_package);
        // Must follow the HostContent constructor, which sets the address to its own test value.
        // The trailing slash goes because paths are appended with a leading one.
        GameDefine.ASSETS_CDN_URL = server.BaseUrl.TrimEnd('/');
        var res = ResManager.Instance;

        string? hash = null;
        // A failure also yields text, so the wait ends at once and the assertion shows the reason
        // instead of a timeout.
        res.CheckCatalog(GameDefine.ASSETS_CDN_URL + "/catalog_1.json", this, h => hash = h.Result as string ?? "failed: " + h.OperationException?.Message);
        HostContent.Until(() => hash is not null);
        Assert.Equal(m_package.Result.CatalogHash, hash);

        // Another CRC in the package map sends this bundle to the CDN.
        ((BundleOptions)res.GetAssetBundleMap()["res_text.bundle"].Data!).Crc ^= 1;
        ContentHandle text = default;
        res.LuaAPI_ALoadSync("Assets/Res/Text/English.txt", this, h => text = h);
        HostContent.FramesUntil(() => text.IsValid());
        Assert.Equal(OperationStatus.Succeeded, text.Status);
        var bundle = m_package.Result.Bundles.Single(b => b.FileName == "res_text.bundle");
        // The cache is looked up by bundle name and build hash, so this proves the download was
        // stored and not merely used.
        Assert.True(BundleCache.IsCached("res_text", bundle.Hash));
        res.AUnload(this);
    }
}
