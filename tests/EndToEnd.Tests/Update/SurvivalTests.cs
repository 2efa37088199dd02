/*
 * Each test gets an UpdateWorld of its own, breaks one thing through server faults, settings or
 * edited sources, then reads the app's log to see how it coped. Most follow one path: start the
 * app, answer hint dialogs by their index, wait for a log line, then check the cache folder.
 * Dialog indexes count from zero within one process's log, so they begin again with each StartApp.
 * The last test needs neither server nor display and runs two headless processes directly.
 */
using System.Security.Cryptography;
using EndToEnd.Tests.Harness;
using Selvaro.DevServer;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The real app through the faults a player meets: a catalog refused over a good cache, a new bundle that never
/// arrives, no network, a gateway that never answers, a stalled transfer, a full disk, kills mid-update and a second
/// app on the same data folder. The previous good content always stays playable.
/// </summary>
[Collection("windows")]
public sealed class SurvivalTests
{
    const string Welcome = "Welcome screen shown";
    const string Offline = "starting offline from the cached content";

    /// <summary>
    /// Gives a world whose cache already holds content version 1, downloaded by a real run, so
    /// later steps have something to fall back on. The caller owns the world and must dispose it.
    /// </summary>
    static async Task<UpdateWorld> WorldAfterAFirstStart()
    {
        var world = await UpdateWorld.StartAsync();
        var app = world.StartApp();
        world.ClickHintButton(app);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
        // The app has to be gone before the test starts another, because a second one on the same
        // data folder is refused.
        world.StopApps();
        return world;
    }

    /// <summary>
    /// Hashes the files in the order given, so two fingerprints compare only when the same paths
    /// are passed in the same order. A missing file throws, which also makes this a check that both
    /// files exist.
    /// </summary>
    static string Fingerprint(params string[] files) =>
        string.Join(",", files.Select(f => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(f)))));

    [Fact]
    public async Task A_catalog_refused_over_a_good_cache_keeps_the_pair_then_a_silent_gateway_means_an_offline_start()
    {
        await using var world = await WorldAfterAFirstStart();
        // Taken before the new build is published, as the record of the catalog and hash file that
        // the refusal must leave untouched.
        var pair = Fingerprint(world.CacheFile("catalog_1.json"), world.CacheFile("catalog_1.hash"));
        File.AppendAllText(Path.Combine(world.Source, "Assets", "Scripts", "Main.txt"), "\n-- new content\n");
        world.Publish(world.Build());
        world.Server.Faults.Add([new FaultRule { Path = "/catalog_1.json", Corrupt = true, Times = 1 }]); // flipped on the way

        var app = world.StartApp();
        // The fault applies once, so this first fetch is refused and the retry gets the intact
        // catalog. The cache is compared before any button is clicked, while the refusal is still
        // the latest outcome.
        UpdateWorld.WaitForLines(app, "Catalog '.*' refused: it does not match its hash file", 1);
        Assert.Equal(pair, Fingerprint(world.CacheFile("catalog_1.json"), world.CacheFile("catalog_1.hash")));
        Assert.Empty(world.PartialCacheFiles());
        // Index 0 is the dialog raised by the refusal. Answering it fetches the catalog again,
        // which leads to the download dialog at index 1.
        world.ClickHintButton(app, 0);
        world.ClickHintButton(app, 1); // the new content, now whole
        app.WaitForLine(Welcome, UpdateWorld.Generous);
        world.StopApps();

        // A gateway that holds the connection and never answers: after its time-out the game starts offline.
        world.Server.Faults.Add([new FaultRule { Path = "/update_addr*", DelayMs = 600_000 }]);
        // The gateway's delay is 600 seconds and Generous is 180, so the offline line can only
        // come in time if the app gives up by itself.
        var silent = world.StartApp();
        silent.WaitForLine(Offline, UpdateWorld.Generous);
        silent.WaitForLine(Welcome, UpdateWorld.Generous);
        Assert.Contains(silent.Lines, l => l.Contains("Request timeout"));
    }

    [Fact]
    public async Task A_new_bundle_that_never_arrives_leaves_the_previous_content_complete_and_it_starts_without_a_network()
    {
        await using var world = await WorldAfterAFirstStart();
        File.AppendAllText(Path.Combine(world.Source, "Assets", "Scripts", "Main.txt"), "\n-- new content that will not arrive\n");
        world.Publish(world.Build());
        // The catalog of the new build arrives but its scripts bundle is cut after 64 bytes. The
        // fault stays for the whole test, so the new content cannot be completed.
        world.Server.Faults.Add([new FaultRule { Path = "/scripts.bundle", DropAfterBytes = 64 }]);
        var app = world.StartApp();
        world.ClickHintButton(app, 0);
        UpdateWorld.WaitForLines(app, "downloadHadler DownloadFiles Error!", 1);
        world.StopApps();

        // Passing a gateway replaces the default one, so this start cannot reach the world's
        // server. What it plays has to come from the cache left by the failed update.
        var offline = world.StartApp(UpdateWorld.DeadGateway);
        offline.WaitForLine(Offline, UpdateWorld.Generous);
        offline.WaitForLine(Welcome, UpdateWorld.Generous);
        Assert.Contains(offline.Lines, l => l.Contains("Notice shown: Offline:"));
        // An offline start only shows a notice. A hint dialog would hold the player up, and no
        // step here would answer it.
        Assert.DoesNotContain(offline.Lines, l => l.Contains("Hint dialog: "));
        Assert.Empty(world.PartialCacheFiles());
    }

    [Fact]
    public async Task Content_whose_scripts_fail_to_start_twice_is_set_aside_for_the_previous_content()
    {
        await using var world = await WorldAfterAFirstStart();
        var main = Path.Combine(world.Source, "Assets", "Scripts", "Main.txt");
        // The error is put in front of the old text so that it is raised before any of the real
        // script runs. This is the world's second build, hence version 2, and the fallback named
        // below is version 1.
        File.WriteAllText(main, "error('this build cannot start')\n" + File.ReadAllText(main));
        world.Publish(world.Build());

        var first = world.StartApp();
        world.ClickHintButton(first, 0);
        first.WaitForLine("Start failure screen shown", UpdateWorld.Generous);
        // Disposed only after the failure screen is logged, so that this start counts as one
        // failure. The second start repeats it, which gives the 2 that the third start reports.
        first.Dispose(); // the player gives up
        var second = world.StartApp();
        second.WaitForLine("Start failure screen shown", UpdateWorld.Generous);
        second.Dispose();

        var third = world.StartApp();
        third.WaitForLine("failed to start 2 times: starting the previous content version 1", UpdateWorld.Generous);
        third.WaitForLine(Welcome, UpdateWorld.Generous);
        third.WaitForLine("Notice shown: The newest game content failed to start twice", UpdateWorld.Generous);
    }

    [Theory]
    [InlineData("false")] // the content system's download
    [InlineData("true")]  // the host's own downloader
    public async Task A_stalled_transfer_ends_in_the_retry_dialog_on_either_download_path(string customDownloader)
    {
        await using var world = await UpdateWorld.StartAsync();
        UpdateWorld.SetVersionEntry(world.CdnVersionFile, "custom_downloader", customDownloader);
        // The signature covers the file's bytes, so it must be made after the edit and before the
        // app starts.
        world.Resign(world.CdnVersionFile);
        // Settings are copied into the environment by StartApp, so a value set after that call
        // would not reach the app.
        world.Settings["SELVARO_Http__StallTimeoutSeconds"] = "2";
        world.Server.Faults.Add([new FaultRule { Path = "/scripts.bundle", StallAfterBytes = 64 }]);
        var app = world.StartApp();
        world.ClickHintButton(app, 0);
        UpdateWorld.WaitForLines(app, "downloadHadler DownloadFiles Error!", 1);
        Assert.Contains(app.Lines, l => l.Contains("Request stalled"));
        // Removed before the retry is clicked, or the next transfer would stall at 64 bytes again.
        world.Server.Faults.Remove("/scripts.bundle");
        // Index 0 was the download confirmation, 1 is the failure dialog and 2 is the dialog that
        // follows the retry.
        world.ClickHintButton(app, 1);
        world.ClickHintButton(app, 2);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
    }

    [Fact]
    public async Task Too_little_disk_space_shows_the_sizes_instead_of_starting_the_download()
    {
        await using var world = await UpdateWorld.StartAsync();
        // 10 * 1024 * 1024 is 10485760 bytes, which the dialog prints as 10.00MB.
        world.Settings["SELVARO_Test__FreeSpaceBytes"] = (10L * 1024 * 1024).ToString();
        var app = world.StartApp();
        var dialog = UpdateWorld.WaitForLines(app, "Hint dialog: .*10.00MB", 1)[0];
        // The free size is cut out first, so the pattern can only match a second size: the dialog
        // must show both.
        Assert.Matches(@"\d+\.\d\dMB", dialog.Replace("10.00MB", ""));
        // A path that was never requested has no entry in the hits, and the default of 0 covers
        // that.
        Assert.Equal(0, world.Server.Faults.Hits().GetValueOrDefault("/scripts.bundle"));
    }

    [Theory]
    [InlineData("downLoadHandler url->")]     // the catalog is downloading
    [InlineData("file download total size->")] // bundles start downloading
    [InlineData("Download Item Success!!|downloadHadler Status")] // part of the content arrived
    public async Task A_kill_mid_update_leaves_nothing_half_written_and_the_next_start_finishes(string killAt)
    {
        await using var world = await UpdateWorld.StartAsync();
        UpdateWorld.SetVersionEntry(world.CdnVersionFile, "custom_downloader", "true");
        world.Resign(world.CdnVersionFile);
        // Holding this bundle back for ten minutes, longer than any wait here, keeps the update
        // from finishing before the kill.
        world.Server.Faults.Add([new FaultRule { Path = "/res_textures.bundle", DelayMs = 600_000 }]);
        var app = world.StartApp();
        // The catalog line is printed before any dialog is answered, so that case is killed
        // without a click. The other two lines come only once the download has been confirmed.
        if (!killAt.StartsWith("downLoadHandler", StringComparison.Ordinal)) world.ClickHintButton(app, 0);
        UpdateWorld.WaitForLines(app, killAt, 1);
        app.Dispose(); // killed, no clean-up
        world.Server.Faults.Remove("/res_textures.bundle");

        var next = world.StartApp();
        // Index 0 again, since this is a new process with its own log.
        world.ClickHintButton(next, 0);
        next.WaitForLine(Welcome, UpdateWorld.Generous);
        Assert.Empty(world.PartialCacheFiles());
    }

    [Fact]
    public void A_second_app_on_the_same_data_folder_is_refused_naming_the_folder_and_the_flag()
    {
        var data = Directory.CreateTempSubdirectory("selvaro-lock-").FullName;
        // Both processes are declared inside the try, so they are disposed before the finally
        // block deletes the folder they use.
        try
        {
            using var first = new RunningProcess("dotnet", [Repo.AppDll, "--headless", "--data-dir", data], null, AppContext.BaseDirectory);
            // Waiting for this line settles which process has the folder. Without it the two would
            // race and either could be the one refused.
            first.WaitForLine("Selvaro .* data folder", UpdateWorld.Generous);
            using var second = new RunningProcess("dotnet", [Repo.AppDll, "--headless", "--frames", "1", "--data-dir", data], null, AppContext.BaseDirectory);
            Assert.True(second.WaitForExit(UpdateWorld.Generous));
            Assert.Equal(1, second.ExitCode);
            Assert.Contains(second.Lines, l => l.Contains(data) && l.Contains("--data-dir"));
            // The refusal must not disturb the app that was there first.
            Assert.False(first.HasExited);
        }
        finally { Directory.Delete(data, true); }
    }
}
