using KilnEngine;
using KilnEngine.Networking;

namespace Host.Tests.Net;

/// <summary>A download that broke off continues with a range request while the server serves the same file, and starts over once it changed.</summary>
public sealed class ResumeTests : DownloadTestBase
{
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        WebRequest.DefaultStallTimeout = 1; // the server below stops sending: each attempt ends a second later
    }

    public override async Task DisposeAsync()
    {
        WebRequest.DefaultStallTimeout = 0;
        await base.DisposeAsync();
    }

    [Theory]
    [InlineData(300_000, 120_000)]
    [InlineData(40_000, 20_000)] // a small body records its validator only once it broke off
    public async Task A_retry_continues_where_the_stalled_attempt_stopped(int size, int stallAfter)
    {
        var key = Cdn.AddBundles(1, size)[0];
        await Fault(new { path = "/" + key, stallAfterBytes = stallAfter, times = 1 });
        var item = Item(key, "v1");
        Assert.True(new Common.Utils.DownloadResult(Finish(Common.Utils.Downloader.CreateDownload([item]))).IsSuccess);
        Assert.Equal(Cdn.Files[key], File.ReadAllBytes(CacheFile(item, "v1")));
        Assert.True(Logs.Has(LogLevel.Info, $"continued from byte {stallAfter}"));
        Assert.Empty(Directory.GetFiles(Data.Path, "*.resume*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_part_kept_from_an_earlier_run_is_dropped_once_the_server_serves_another_file()
    {
        var key = Cdn.AddBundles(1, 300_000)[0];
        await Fault(new { path = "/" + key, stallAfterBytes = 50_000, times = 3 }); // every attempt of the first batch
        Assert.False(new Common.Utils.DownloadResult(Finish(Common.Utils.Downloader.CreateDownload([Item(key, "v1")]))).IsSuccess);
        Assert.True(Logs.Has(LogLevel.Info, "continued from byte 100000")); // the attempts built on each other

        var newer = new byte[300_000];
        new Random(7).NextBytes(newer);
        Cdn.Add(key, newer);
        File.SetLastWriteTimeUtc(Path.Combine(Cdn.Path, key), DateTime.UtcNow.AddHours(-1)); // its validator changes with it
        var item = Item(key, "v1");
        Assert.True(new Common.Utils.DownloadResult(Finish(Common.Utils.Downloader.CreateDownload([item]))).IsSuccess);
        Assert.Equal(newer, File.ReadAllBytes(CacheFile(item, "v1")));
        Assert.False(Logs.Has(LogLevel.Info, "continued from byte 150000"));
    }
}
