using KilnEngine;

namespace Host.Tests.Net;

/// <summary>A download that broke off continues with a range request while the server serves the same file, and starts over once it changed.</summary>
public sealed class ResumeTests : DownloadTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_broken_off_download_continues_only_while_the_file_is_unchanged(bool changed)
    {
        var key = Cdn.AddBundles(1, 300_000)[0];
        await Fault(new { path = "/" + key, dropAfterBytes = 100_000, times = 3 }); // every attempt of the first batch
        Assert.False(new Common.Utils.DownloadResult(Finish(Common.Utils.Downloader.CreateDownload([Item(key, "v1")]))).IsSuccess);

        if (changed)
        {
            var newer = new byte[300_000];
            new Random(7).NextBytes(newer);
            Cdn.Add(key, newer); // a new file: its entity tag changes with it
        }
        var item = Item(key, "v1");
        Assert.True(new Common.Utils.DownloadResult(Finish(Common.Utils.Downloader.CreateDownload([item]))).IsSuccess);
        Assert.Equal(Cdn.Files[key], File.ReadAllBytes(CacheFile(item, "v1")));
        Assert.Equal(!changed, Logs.Has(LogLevel.Info, "continued from byte"));
        Assert.Empty(Directory.GetFiles(Data.Path, "*.resume*", SearchOption.AllDirectories));
    }
}
