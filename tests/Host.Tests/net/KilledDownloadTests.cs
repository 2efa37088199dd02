/*
 * Kills a real child process in the middle of a download and checks that the cache it leaves on
 * disk still serves the next run. The child is this test assembly started in a "download" mode; it
 * shares the data folder with the test but no memory. The test follows the child's output, waits
 * for the expected state on disk, kills it, then downloads the same list in its own process.
 * AssertCacheConsistent runs after the kill and again after the second batch, each time with the
 * index read afresh.
 */
using System.Diagnostics;
using System.IO.Hashing;
using Common.Utils;

namespace Host.Tests.Net;

public sealed class KilledDownloadTests : DownloadTestBase
{
    [Fact]
    public async Task Process_killed_during_a_download_leaves_a_consistent_cache()
    {
        // Three small bundles can finish, while the two of 400,000 bytes hang after 150,000, so
        // the kill is sure to hit unfinished transfers.
        var done = Cdn.AddBundles(3, 100_000, "bundles/done");
        var stalled = Cdn.AddBundles(2, 400_000, "bundles/stalled");
        await Fault(new { path = "/bundles/stalled*", stallAfterBytes = 150_000 });
        // Each item is passed as key:crc:length, one argument per bundle.
        var args = done.Concat(stalled).Select(k => $"{k}:{Cdn.Crc(k)}:{Cdn.Files[k].Length}");

        using (var child = StartChild(args))
        {
            try
            {
                int finished = 0;
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(90));
                // The loop ends early when the child closes its output, and the count below then
                // fails. A child that stays silent is cut off after 90 seconds.
                while (finished < done.Count && await child.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
                    if (line.StartsWith("item done")) finished++;
                Assert.Equal(done.Count, finished);
                // The index has caught up with the finished files, and both stalled bodies are half on disk under
                // their partial names when the process dies.
                Frames.Until(() => IndexLists(done) && PartialFiles().Length == stalled.Count);
            }
            finally
            {
                // Runs on a failed assertion too, so no child is left behind. Waiting for the exit
                // matters, as its open files must be released before the cache is inspected.
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }
        }

        AssertCacheConsistent(expectCached: done);

        // The next run: the finished files are not fetched again, the rest completes.
        await Http.DeleteAsync(Server.BaseUrl + "/_devserver/faults");
        // Request counts are taken before the second run, so an unchanged count proves that a
        // finished file was not fetched again.
        var hitsBefore = done.ToDictionary(k => k, Hits);
        Downloader.ForgetCachedList();
        var batch = Finish(Downloader.CreateDownload(done.Concat(stalled).Select(k => Item(k)).ToList()));
        Assert.True(new DownloadResult(batch).IsSuccess);
        // Five items are handed in but the batch counts two: cached ones are dropped when it is
        // created.
        Assert.Equal(stalled.Count, batch.TotalCount);
        Assert.All(done, k => Assert.Equal(hitsBefore[k], Hits(k)));
        AssertCacheConsistent(expectCached: done.Concat(stalled).ToList());
        Assert.Empty(PartialFiles());
    }

    Process StartChild(IEnumerable<string> items)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Host.Tests.dll");
        // Arguments go in as a list, so paths with spaces need no quoting. Redirected output
        // requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet", ["exec", dll, "download", Data.Path, Server.CdnUrl, .. items])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    // Partial bodies: a hashed version's kept ".resume" (its ".resume.meta" beside it), or a ".part".
    string[] PartialFiles() => Directory.Exists(CacheRoot)
        ? Directory.GetFiles(CacheRoot, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".resume") || f.EndsWith(".part")).ToArray()
        : [];

    /// <summary>
    /// Polled while the child may be writing the index. A missing or locked file raises an
    /// IOException, which here just means "not yet".
    /// </summary>
    bool IndexLists(List<string> keys)
    {
        try { return keys.All(File.ReadAllText(Downloader.CachedFile).Contains); }
        catch (IOException) { return false; }
    }

    string CacheRoot => Path.Combine(Data.Path, "com.kiln.lodestow");

    /// <summary>The index reads back, lists exactly the expected versions, and every file under a cache name is whole.</summary>
    void AssertCacheConsistent(List<string> expectCached)
    {
        // Drops the list held in memory, so CachedList has to be loaded from the file on disk.
        Downloader.ForgetCachedList();
        var index = Downloader.CachedList;
        Assert.False(File.Exists(Downloader.CachedFile + ".unreadable"));
        // Goes through all served bundles, so a version wrongly listed as cached fails just like a
        // missing one.
        foreach (var key in Cdn.Files.Keys)
            Assert.Equal(expectCached.Contains(key), Downloader.IsUrlCached(Url(key), "h1", Cdn.Crc(key)));
        foreach (var file in Directory.GetFiles(CacheRoot, "*.bundle", SearchOption.AllDirectories))
        {
            // The folder of a cached file is its key without the extension: "bundles/x/y.bundle"
            // belongs to "bundles/x.bundle".
            var key = Path.GetRelativePath(CacheRoot, Path.GetDirectoryName(file)!) + ".bundle";
            Assert.Equal(Cdn.Crc(key), Crc32.HashToUInt32(File.ReadAllBytes(file)));
        }
        // Entries that are not done are skipped, as they need not have a finished file.
        Assert.All(index.Values.Where(i => i.IsDone), i => Assert.True(File.Exists(i.GetCachePath(i.Hash))));
    }
}
