/*
 * Checks that damaged, refused or unwritable downloads stay out of the cache, and that the index
 * file copes with a restart and with bad content. A test adds bundles to Cdn, sets up a fault rule
 * or an obstacle on disk, and runs a batch through Finish. It then compares the result with the
 * server's hit counts, the files on disk and Downloader.CachedList. The expected hits rest on each
 * item having three attempts, the first and two retries.
 */
using System.Text.Json;
using Common.Utils;
using KilnEngine;

namespace Host.Tests.Net;

/// <summary>What the cache must survive: damaged downloads, hostile keys and a broken index.</summary>
public sealed class DownloaderMendTests : DownloadTestBase
{
    [Fact]
    public async Task Checksum_mismatch_is_a_failed_attempt_that_is_retried()
    {
        var key = Cdn.AddBundles(1, 30_000)[0];
        // The rule spoils only the first answer, so the second attempt gets clean bytes and the
        // server counts two hits.
        await Fault(new { path = "/" + key, corrupt = true, times = 1 });
        var batch = Finish(Downloader.CreateDownload([Item(key)]));

        Assert.True(new DownloadResult(batch).IsSuccess);
        Assert.Equal(2, Hits(key));
        Assert.Equal(Cdn.Files[key], File.ReadAllBytes(CacheFile(batch.DoneList[0], "h1")));
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("short")]
    public async Task Damaged_file_is_never_recorded_as_cached(string damage)
    {
        var key = Cdn.AddBundles(1, 30_000)[0];
        // The cast to object is needed because the two anonymous types have no common type.
        // Neither rule has a times limit, so all three attempts are damaged. In the "short" case
        // 1000 of 30000 bytes arrive as a seemingly complete answer, which the checksum catches.
        await Fault(damage == "corrupt" ? new { path = "/" + key, corrupt = true } : (object)new { path = "/" + key, contentLength = 1000 });
        var batch = Finish(Downloader.CreateDownload([Item(key)]));

        Assert.False(new DownloadResult(batch).IsSuccess);
        Assert.Equal(3, Hits(key));
        // A failed item still gets an index entry. Being listed is therefore no proof of being
        // cached; the hash must be in CachedHash.
        var entry = Downloader.CachedList[key];
        Assert.Empty(entry.CachedHash);
        Assert.False(Downloader.IsUrlCached(Url(key), "h1"));
        Assert.False(File.Exists(CacheFile(entry, "h1")));
        Assert.True(Logs.Has(LogLevel.Error, "checksum"));
    }

    [Fact]
    public async Task Dropped_connection_leaves_no_file_under_the_cache_name()
    {
        var key = Cdn.AddBundles(1, 200_000)[0];
        await Fault(new { path = "/" + key, dropAfterBytes = 50_000 });
        // With the checksum off, the broken transfer itself must fail the attempt.
        var batch = Finish(Downloader.CreateDownload([Item(key, withCrc: false)]));

        Assert.False(new DownloadResult(batch).IsSuccess);
        var file = CacheFile(batch.DoneList[0], "h1");
        Assert.False(File.Exists(file));
        // what arrived may wait beside it for a resumed download, but never under the cache name or as anything else
        var folder = Path.GetDirectoryName(file)!;
        // GetFiles throws on a missing folder, and the folder need not exist if nothing was kept.
        var left = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        Assert.All(left, f => Assert.True(f == file + ".resume" || f == file + ".resume.meta", f));
    }

    [Fact]
    public void File_that_cannot_be_written_is_a_failed_attempt()
    {
        var key = Cdn.AddBundles(1, 1_000)[0];
        var item = Item(key, withCrc: false);
        // This is the cache path of key bundles/b0.bundle with hash h1, so a folder occupies the
        // exact name the download needs.
        Directory.CreateDirectory(Path.Combine(Data.Path, "com.kiln.lodestow", "bundles", "b0", "h1.bundle")); // in the file's way
        var batch = Finish(Downloader.CreateDownload([item]));

        Assert.False(new DownloadResult(batch).IsSuccess);
        // The failed write happens after the transfer, so each of the three attempts still asks
        // the server.
        Assert.Equal(3, Hits(key));
        Assert.False(Downloader.IsUrlCached(Url(key), "h1"));
    }

    /// <summary>
    /// The path is led astray through the key twice, through the hash twice and through the root
    /// once. The hash "sub/hash" is refused for its separator, although it has no "..".
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle", "h1", "")]
    [InlineData("bundles/../../escape.bundle", "h1", "")]
    [InlineData("bundles/ok.bundle", "../../escape", "")]
    [InlineData("bundles/ok.bundle", "sub/hash", "")]
    [InlineData("bundles/ok.bundle", "h1", "/../outside")]
    public void Key_hash_or_root_leaving_the_cache_is_refused(string key, string hash, string root)
    {
        Cdn.Add("bundles/ok.bundle", [1, 2, 3]);
        var item = new DownloadItem(Url(key), root, hash, 0, 3);
        var batch = Finish(Downloader.CreateDownload([item]));

        Assert.False(new DownloadResult(batch).IsSuccess);
        Assert.Null(item.GetCachePath(hash));
        // No hits at all: the item is refused before a request is sent.
        Assert.Equal(0, Server.Faults.Hits().Values.Sum());
        Assert.True(Logs.Has(LogLevel.Error, "leads outside the cache folder"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Data.Path)!, "escape*", SearchOption.TopDirectoryOnly));
        // With no usable cache path the lookup hands back the URL itself.
        Assert.Equal(Url(key), Downloader.GetUrlCachedPath(Url(key), hash));
    }

    /// <summary>
    /// The cases are broken JSON, duplicate keys, and valid JSON of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"keys": ["a", "a"], "values": [{}, {}]}""")]
    [InlineData("[1, 2, 3]")]
    public void Unreadable_index_is_set_aside_and_the_cache_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Downloader.CachedFile)!);
        File.WriteAllText(Downloader.CachedFile, content);

        // Reading CachedList is what loads the file, so the bad content must be on disk before
        // this first access.
        Assert.Empty(Downloader.CachedList);
        Assert.False(File.Exists(Downloader.CachedFile));
        Assert.Equal(content, File.ReadAllText(Downloader.CachedFile + ".unreadable"));
        Assert.True(Logs.Has(LogLevel.Warning, "set aside"));

        var key = Cdn.AddBundles(1, 1_000)[0];
        Assert.True(new DownloadResult(Finish(Downloader.CreateDownload([Item(key)]))).IsSuccess);
    }

    [Fact]
    public void Index_file_has_the_wrapper_shape_and_survives_a_restart()
    {
        var keys = Cdn.AddBundles(2, 1_000);
        Finish(Downloader.CreateDownload([Item(keys[0], "v1"), Item(keys[1], "v1")]));
        // Only the first key gets a second version, so its lists hold v1 at index 0 and v2 at
        // index 1, the position read from m_CachedCrc below.
        Finish(Downloader.CreateDownload([Item(keys[0], "v2")]));

        var text = File.ReadAllText(Downloader.CachedFile);
        Assert.Contains("\n", text);
        using (var doc = JsonDocument.Parse(text))
        {
            Assert.Equal(keys, doc.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()));
            var first = doc.RootElement.GetProperty("values")[0];
            // The comparison is ordered, so moving a field fails it as well as renaming one.
            Assert.Equal(["m_Key", "m_Path", "m_CachedHash", "m_Hash", "m_CachedCrc", "m_Crc", "m_IsDone"], first.EnumerateObject().Select(p => p.Name));
            Assert.Equal("/com.kiln.lodestow", first.GetProperty("m_Path").GetString());
            Assert.Equal(Cdn.Crc(keys[0]), first.GetProperty("m_CachedCrc")[1].GetUInt32());
        }

        // Forgetting the list makes the next access read the file again, as a new process would.
        Downloader.ForgetCachedList();
        var reloaded = Downloader.CachedList[keys[0]];
        Assert.Equal(["v1", "v2"], reloaded.CachedHash);
        Assert.Equal("v2", reloaded.Hash);
        Assert.True(reloaded.IsDone);
        Assert.True(Downloader.IsUrlCached(Url(keys[1]), "v1", Cdn.Crc(keys[1])));
    }

    [Fact]
    public void Index_pairs_keys_and_values_up_to_the_shorter_list()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Downloader.CachedFile)!);
        // There are two keys but one value, so b.bundle has no partner and is dropped.
        File.WriteAllText(Downloader.CachedFile, """
            {"keys": ["a.bundle", "b.bundle"],
             "values": [{"m_Key": "a.bundle", "m_Path": "/com.kiln.lodestow", "m_CachedHash": ["h"], "m_Hash": "h", "m_CachedCrc": [0], "m_Crc": 0, "m_IsDone": true}]}
            """);

        Assert.Equal(["a.bundle"], Downloader.CachedList.Keys);
        Assert.False(Downloader.IsUrlCached(Url("a.bundle"), "h")); // listed, but its file is not there
        // A listed version gets its cache path even while the file is missing. IsUrlCached looks
        // at the disk on each call, so writing the file turns its answer to true without a reload.
        var file = Downloader.GetUrlCachedPath(Url("a.bundle"), "h");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "a");
        Assert.True(Downloader.IsUrlCached(Url("a.bundle"), "h"));
    }
}
