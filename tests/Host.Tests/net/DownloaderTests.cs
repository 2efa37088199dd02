/*
 * Checks the regular work of Downloader: queueing, retries, cache layout, version history,
 * lookups, sizes and time-outs. A typical test puts bundles in Cdn, starts a batch with
 * CreateDownload and steps frames until it is done. It then compares the batch and its
 * DownloadResult with the server's hit counts, the cached files and the index. Some tests stop
 * between frames to look at a half-finished batch or to lift a fault. The server and the clean
 * static state come from DownloadTestBase.
 */
using Common.Utils;
using KilnEngine;

namespace Host.Tests.Net;

public sealed class DownloaderTests : DownloadTestBase
{
    [Fact]
    public void Batch_of_twelve_runs_five_at_a_time_until_the_queue_is_empty()
    {
        var keys = Cdn.AddBundles(12, 20_000);
        var batch = Downloader.CreateDownload(keys.Select(k => Item(k)).ToList());
        Assert.Equal(12, batch.TotalCount);
        // No frame has run yet: CreateDownload itself starts five items and leaves 12 - 5 = 7
        // waiting.
        Assert.Equal(5, batch.Downloading.Count);
        Assert.Equal(7, batch.DownloadItems.Count);

        int most = 0;
        // The condition also samples the number in flight each time it is checked, so a sixth
        // parallel download seen at any check would fail the test.
        Frames.Until(() => { most = Math.Max(most, batch.Downloading.Count); return batch.IsDone; });

        Assert.Equal(5, most);
        Assert.Equal(12, batch.SucceesCount);
        Assert.Equal(0, batch.FailedCount);
        Assert.True(new DownloadResult(batch).IsSuccess);
        foreach (var item in batch.DoneList)
        {
            Assert.Equal(Cdn.Files[item.Key], File.ReadAllBytes(CacheFile(item, "h1")));
            Assert.True(Downloader.IsUrlCached(Url(item.Key), "h1", Cdn.Crc(item.Key)));
        }
        Assert.Equal((ulong)(12 * 20_000), new DownloadResult(batch).CurrentSize);
        Assert.Equal(1f, new DownloadResult(batch).Percent);
    }

    [Fact]
    public void Cache_layout_is_one_folder_per_bundle_and_one_file_per_version()
    {
        Cdn.Add("bundles/ui_main.bundle", [1, 2, 3]);
        var item = Item("bundles/ui_main.bundle", "0123456789abcdef0123456789abcdef");
        Finish(Downloader.CreateDownload([item]));

        // The key without its extension becomes the folder, and the hash plus the extension
        // becomes the file name.
        var expected = Path.Combine(Data.Path, "com.kiln.lodestow", "bundles", "ui_main", "0123456789abcdef0123456789abcdef.bundle");
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(expected));
        Assert.Equal("bundles/ui_main", item.GetCachedFolderName());
        Assert.Equal("/com.kiln.lodestow", item.Path);
    }

    [Fact]
    public async Task Failed_attempts_are_retried_twice()
    {
        var keys = Cdn.AddBundles(1, 5_000);
        // Two failures use up all but the last attempt, so this is the most an item can fail and
        // still succeed, with 2 + 1 = 3 hits.
        await Fault(new { path = "/" + keys[0], status = 503, times = 2 });
        var batch = Finish(Downloader.CreateDownload([Item(keys[0])]));

        Assert.True(new DownloadResult(batch).IsSuccess);
        Assert.Equal(3, Hits(keys[0]));
    }

    [Fact]
    public async Task Item_failing_all_attempts_drains_the_batch()
    {
        var keys = Cdn.AddBundles(10, 5_000);
        // This rule is added before the wildcard below, which matches the same path. The first
        // item must get the quick 503 and not the delay, or it would not give up while the others
        // are held.
        await Fault(new { path = "/" + keys[0], status = 503 });
        await Fault(new { path = "/bundles/*", delayMs = 120_000 }); // holds the other four until the first gave up
        var batch = Downloader.CreateDownload(keys.Select(k => Item(k)).ToList());
        Frames.Until(() => batch.FailedCount > 0);
        // The freed slot stays empty: once an item has failed for good, the queue starts nothing
        // more.
        Assert.Equal(4, batch.Downloading.Count);
        await Http.DeleteAsync(Server.BaseUrl + "/_devserver/faults?path=/bundles/*");
        Finish(batch);

        var result = new DownloadResult(batch);
        Assert.True(result.IsDone);
        Assert.False(result.IsSuccess);
        Assert.True(batch.IsAbort);
        // The four items in flight may finish and succeed. The five still queued count as failed
        // without being requested, which with the first makes 5 + 1 = 6.
        Assert.Equal(4, batch.SucceesCount);
        Assert.Equal(6, batch.FailedCount);
        Assert.Equal(10, batch.DoneCount);
        Assert.Equal(3, Hits(keys[0]));
        Assert.All(keys.Skip(5), k => Assert.Equal(0, Hits(k)));
        // The unstarted items come last in DoneList, in their queue order, behind the five that
        // ran.
        Assert.Equal(keys.Skip(5), batch.DoneList.Skip(5).Select(i => i.Key));
        Assert.False(Downloader.IsUrlCached(Url(keys[0]), "h1"));
        Assert.True(Logs.Has(LogLevel.Info, "Download Completed!!"));
    }

    [Fact]
    public void History_keeps_three_versions_and_prunes_the_oldest_file()
    {
        var key = Cdn.AddBundles(1, 1_000)[0];
        DownloadItem? entry = null;
        foreach (var hash in new[] { "v1", "v2", "v3" })
        {
            var batch = Finish(Downloader.CreateDownload([Item(key, hash)]));
            Assert.True(new DownloadResult(batch).IsSuccess);
            entry = Downloader.CachedList[key];
        }
        Assert.Equal(["v1", "v2", "v3"], entry!.CachedHash);
        Assert.All(new[] { "v1", "v2", "v3" }, h => Assert.True(File.Exists(CacheFile(entry, h))));

        Finish(Downloader.CreateDownload([Item(key, "v4")]));

        // The history holds three versions, so v4 pushes out v1 and its file. The entry was
        // fetched before this batch, so the check also shows that it is updated in place.
        Assert.Equal(["v2", "v3", "v4"], entry.CachedHash);
        // The content is the same for each version, hence three equal checksums; the list must
        // shrink in step with CachedHash.
        Assert.Equal(Enumerable.Repeat(Cdn.Crc(key), 3), entry.CachedCrc);
        Assert.False(File.Exists(CacheFile(entry, "v1")));
        Assert.True(Downloader.IsUrlCached(Url(key), "v2"), "a rollback to a recent version needs no download");
    }

    [Fact]
    public void Cached_version_is_not_fetched_again_but_its_size_still_counts()
    {
        var keys = Cdn.AddBundles(2, 4_000);
        Finish(Downloader.CreateDownload([Item(keys[0])]));
        int hitsBefore = Hits(keys[0]);

        // The cached item is left out of the batch, so TotalCount is 1, yet TotalSize covers both:
        // 4000 + 4000 = 8000.
        var batch = Finish(Downloader.CreateDownload([Item(keys[0]), Item(keys[1])]));

        Assert.Equal(1, batch.TotalCount);
        Assert.Equal(hitsBefore, Hits(keys[0]));
        var result = new DownloadResult(batch);
        Assert.True(result.IsSuccess);
        Assert.Equal(8_000UL, result.TotalSize);
        // Percent can stay below 1 on a finished batch, so completion must be read from IsDone or
        // IsSuccess.
        Assert.True(result.Percent < 1f);

        // With nothing to fetch the batch is successful at once, before any frame is stepped.
        var allCached = Downloader.CreateDownload([Item(keys[0]), Item(keys[1])]);
        Assert.Equal(0, allCached.TotalCount);
        Assert.True(new DownloadResult(allCached).IsSuccess);
    }

    [Fact]
    public void Cached_lookups_answer_by_key_hash_and_checksum()
    {
        var key = Cdn.AddBundles(1, 1_000)[0];
        Finish(Downloader.CreateDownload([Item(key, "h1")]));
        var crc = Cdn.Crc(key);

        // Without a checksum the hash alone decides; a given checksum must match too.
        Assert.True(Downloader.IsUrlCached(Url(key), "h1"));
        Assert.True(Downloader.IsUrlCached(Url(key), "h1", crc));
        Assert.False(Downloader.IsUrlCached(Url(key), "h1", crc + 1));
        Assert.False(Downloader.IsUrlCached(Url(key), "h2"));
        Assert.False(Downloader.IsUrlCached(Url("bundles/unknown.bundle"), "h1"));

        Assert.Equal(CacheFile(Downloader.CachedList[key], "h1"), Downloader.GetUrlCachedPath(Url(key), "h1"));
        // An unknown key gives back its URL unchanged, so the result is not always a file path.
        Assert.Equal(Url("bundles/unknown.bundle"), Downloader.GetUrlCachedPath(Url("bundles/unknown.bundle"), "h1"));
    }

    [Fact]
    public async Task A_failed_attempt_of_a_new_version_leaves_the_earlier_version_cached()
    {
        var key = Cdn.AddBundles(1, 1_000)[0];
        Finish(Downloader.CreateDownload([Item(key, "v1")]));
        // With no times limit the rule fails all three attempts at v2.
        await Fault(new { path = "/" + key, status = 500 });

        var failed = Finish(Downloader.CreateDownload([Item(key, "v2")]));

        Assert.False(new DownloadResult(failed).IsSuccess);
        // A hash joins the history only after a successful download, so the failure neither adds
        // v2 nor pushes out v1.
        Assert.Equal(["v1"], Downloader.CachedList[key].CachedHash);
        Assert.True(Downloader.IsUrlCached(Url(key), "v1")); // a player offline still has it
        Assert.Equal(Cdn.Files[key], File.ReadAllBytes(Downloader.GetUrlCachedPath(Url(key), "v1")));
    }

    [Fact]
    public void Size_reported_by_the_server_replaces_the_item_size_with_a_warning()
    {
        var key = Cdn.AddBundles(1, 3_000)[0];
        var item = new DownloadItem(Url(key), "", "h1", 0, 1_000);
        var batch = Finish(Downloader.CreateDownload([item]));

        Assert.Equal(3_000UL, item.TotalSize);
        Assert.Equal(3_000UL, item.CurrentSize);
        // The item takes over the real size, but the batch keeps the declared 1000.
        Assert.Equal(1_000UL, batch.TotalSize);
        Assert.True(Logs.Has(LogLevel.Warning, "init size->1000 real size->3000"));
    }

    /// <summary>
    /// The cases fit size / 102400 seconds held between 20 and 120: 1000000 gives about 10 and is
    /// raised to 20, 5120000 gives exactly 50, and 50000000 gives about 488 and is cut to 120. Size
    /// 0 stands apart and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0)]
    [InlineData(1_000UL, 20)]
    [InlineData(1_000_000UL, 20)]
    [InlineData(5_120_000UL, 50)]
    [InlineData(50_000_000UL, 120)]
    public void Time_out_follows_the_expected_size(ulong size, int seconds) =>
        Assert.Equal(seconds, new DownloadItem(Url("a.bundle"), "", "h", 0, size).TimeoutSeconds());

    [Fact]
    public void Result_without_a_batch_is_neither_done_nor_successful()
    {
        var none = new DownloadResult(null);
        Assert.False(none.IsDone);
        Assert.False(none.IsSuccess);
        Assert.Equal(0UL, none.TotalSize);
        Assert.Equal(0UL, none.CurrentSize);
    }

    [Fact]
    public void Item_without_a_hash_downloads_to_its_path()
    {
        var key = Cdn.AddBundles(1, 2_000)[0];
        var target = Path.Combine(Data.Path, "plain", "file.bin");
        // Without a hash the second argument is the full target path, not a root inside the cache.
        // The test doesn't create the "plain" folder, so the download has to.
        var batch = Finish(Downloader.CreateDownload([new DownloadItem(Url(key), target, "", 0, 2_000)]));

        Assert.True(new DownloadResult(batch).IsSuccess);
        Assert.Equal(Cdn.Files[key], File.ReadAllBytes(target));
    }
}
