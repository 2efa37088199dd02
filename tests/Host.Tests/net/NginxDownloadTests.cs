/*
 * Downloads bundles through Downloader from an nginx process, once over plain http with generated
 * files and once over TLS with a tree made by ContentBuild. In the second test the CDN address is
 * taken from the gateway's decrypted answer, so the whole chain from query to cached file is
 * covered. Engine, download list and CDN address are static state: the constructor resets the
 * first two for each test, and the tests clear the address in a finally block.
 */
using System.Security.Cryptography;
using Common.Utils;
using Game;
using Host.Tests.Content;
using KilnEngine;
using Selvaro.ContentBuilder;
using Selvaro.DevServer;

namespace Host.Tests.Net;

/// <summary>The downloader against a real static server: Debian's nginx on a free loopback port serving a CDN tree.</summary>
public sealed class NginxDownloadTests : IDisposable
{
    readonly CdnTree m_cdn = new();
    readonly TempFolder m_data = new();
    readonly LogCapture m_logs = new();

    public NginxDownloadTests()
    {
        Engine.Reset();
        Application.PersistentDataPath = m_data.Path;
        // Comes after the path change, so a list loaded from an earlier data folder cannot
        // describe files that are absent from this one.
        Downloader.ForgetCachedList();
    }

    [Fact]
    public void Batch_downloads_from_nginx_with_checksums_and_sizes()
    {
        // Mixes 8 large with 20 small files, 28 in one batch.
        var keys = m_cdn.AddBundles(8, 150_000).Concat(m_cdn.AddBundles(20, 3_000, "small/s")).ToList();
        using var nginx = NginxCdn.Start(m_cdn.Path);
        GameDefine.ASSETS_CDN_URL = nginx.BaseUrl;
        try
        {
            var items = keys.Select(k => new DownloadItem(nginx.BaseUrl + "/" + k, "", "h1", m_cdn.Crc(k), (ulong)m_cdn.Files[k].Length)).ToList();
            var batch = Downloader.CreateDownload(items);
            Frames.Until(() => batch.IsDone);

            var result = new DownloadResult(batch);
            Assert.True(result.IsSuccess);
            Assert.Equal(1f, result.Percent);
            Assert.All(keys, k => Assert.True(Downloader.IsUrlCached(nginx.BaseUrl + "/" + k, "h1", m_cdn.Crc(k))));
            // Compares the bytes as well, since IsUrlCached alone only shows what the downloader
            // believes.
            Assert.All(keys, k => Assert.Equal(m_cdn.Files[k], File.ReadAllBytes(Downloader.GetUrlCachedPath(nginx.BaseUrl + "/" + k, "h1"))));

            // A missing file still brings the batch to IsDone; only DownloadResult tells that it
            // failed.
            var missing = Downloader.CreateDownload([new DownloadItem(nginx.BaseUrl + "/none.bundle", "", "h1")]);
            Frames.Until(() => missing.IsDone);
            Assert.False(new DownloadResult(missing).IsSuccess);
        }
        finally
        {
            GameDefine.ASSETS_CDN_URL = "";
        }
    }

    [Fact]
    public async Task Gateway_names_nginx_and_the_built_cdn_tree_downloads_from_it_over_https_only()
    {
        // The build output lies inside the temporary data folder, so it is deleted along with it.
        var outDir = Path.Combine(m_data.Path, "build");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var built = ContentBuild.Run(BuiltPackage.GameSource, outDir, key);
        Assert.NotEmpty(built.Bundles);
        var certs = DevCertificates.Ensure(Path.Combine(m_data.Path, "certs"));
        // nginx and the gateway use the same certificate folder, so trusting one CA file covers
        // both connections.
        using var nginx = NginxCdn.Start(built.CdnDir, tls: certs);
        await using var gateway = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, CdnUrl = nginx.BaseUrl, CertificateFolder = certs.Folder });
        // From here on only that CA is accepted and plain http is refused, so a step that fell
        // back to either would fail the test.
        KilnEngine.Networking.WebSecurity.TrustOnlyRootsFrom(certs.CaFile);
        KilnEngine.Networking.WebSecurity.AllowPlainHttp = false;
        try
        {
            Assert.StartsWith("https://", nginx.BaseUrl);
            var form = new Dictionary<string, string> { ["data"] = HTTPManager.Instance.EncodeParams(new() { ["locale"] = "us" }) };
            var query = HTTPManager.Instance.SendGet(gateway.GatewayUrl, HTTPManager.HEADERS, form).Send();
            Frames.Until(() => query.IsDone);
            GameDefine.ASSETS_CDN_URL = HTTPManager.Instance.DecodeResult<ServerListData>(query)!.update_servers[0];
            Assert.Equal(nginx.BaseUrl, GameDefine.ASSETS_CDN_URL);
            Assert.Equal(File.ReadAllText(Path.Combine(built.CdnDir, "version.txt")),
                HTTPManager.Instance.LoadStreamingTextAsset(GameDefine.ASSETS_CDN_URL + "/version.txt"));

            // A function rather than a list, because it reads the CDN address when called and must
            // not run before the gateway's answer has set it.
            List<DownloadItem> Items() => built.Bundles
                .Select(b => new DownloadItem(GameDefine.ASSETS_CDN_URL + "/" + b.FileName, "", b.Hash, b.Crc, (ulong)b.Size)).ToList();
            var batch = Downloader.CreateDownload(Items());
            Frames.Until(() => batch.IsDone);

            // On failure the message shows the log entries of other levels than Info, which name
            // the cause.
            Assert.True(new DownloadResult(batch).IsSuccess, string.Join("\n", m_logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message)));
            foreach (var b in built.Bundles)
            {
                var url = GameDefine.ASSETS_CDN_URL + "/" + b.FileName;
                Assert.True(Downloader.IsUrlCached(url, b.Hash, b.Crc));
                Assert.Equal(File.ReadAllBytes(Path.Combine(built.CdnDir, b.FileName)), File.ReadAllBytes(Downloader.GetUrlCachedPath(url, b.Hash)));
            }
            // The same items again give an empty batch, as they are all cached under their hash.
            Assert.Equal(0, Downloader.CreateDownload(Items()).TotalCount);
        }
        finally
        {
            // These settings are static, and other tests talk to their servers over plain http.
            KilnEngine.Networking.WebSecurity.UseSystemRoots();
            KilnEngine.Networking.WebSecurity.AllowPlainHttp = true;
            GameDefine.ASSETS_CDN_URL = "";
        }
    }

    public void Dispose()
    {
        Downloader.ForgetCachedList();
        m_logs.Dispose();
        m_data.Dispose();
        m_cdn.Dispose();
    }
}
