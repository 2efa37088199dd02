using Common.Utils;
using Game;
using KilnEngine;
using Selvaro.DevServer;

namespace Host.Tests.Net;

/// <summary>The downloader against a real static server: Debian's nginx on a free loopback port serving a CDN tree.</summary>
public sealed class NginxDownloadTests : IDisposable
{
    readonly CdnTree m_cdn = new();
    readonly TempFolder m_data = new();

    public NginxDownloadTests()
    {
        Engine.Reset();
        Application.PersistentDataPath = m_data.Path;
        Downloader.ForgetCachedList();
    }

    [Fact]
    public void Batch_downloads_from_nginx_with_checksums_and_sizes()
    {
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
            Assert.All(keys, k => Assert.Equal(m_cdn.Files[k], File.ReadAllBytes(Downloader.GetUrlCachedPath(nginx.BaseUrl + "/" + k, "h1"))));

            var missing = Downloader.CreateDownload([new DownloadItem(nginx.BaseUrl + "/none.bundle", "", "h1")]);
            Frames.Until(() => missing.IsDone);
            Assert.False(new DownloadResult(missing).IsSuccess);
        }
        finally
        {
            GameDefine.ASSETS_CDN_URL = "";
        }
    }

    public void Dispose()
    {
        Downloader.ForgetCachedList();
        m_data.Dispose();
        m_cdn.Dispose();
    }
}
