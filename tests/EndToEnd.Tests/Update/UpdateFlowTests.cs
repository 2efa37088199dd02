/*
 * These tests follow the update from gateway to version data, catalog, download dialog and welcome
 * screen, and check what the player sees at each stage. UpdateWorld supplies the server, the
 * display and the clicks; the tests read progress from log lines and use screenshots to confirm
 * that a dialog was really drawn. Expected sizes are computed from build results, so they follow
 * the sample content as it changes. Where a test alters the CDN's version file, it signs it again
 * before starting the app.
 */
using System.Globalization;
using Selvaro.DevServer;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The real app against the dev gateway + CDN over loopback HTTP, in a window on a virtual display, driven with
/// xdotool clicks: first start, second start, changed content, an app too old, a failing CDN, a failing gateway,
/// both download paths and the Persian channel.
/// </summary>
[Collection("windows")]
public sealed class UpdateFlowTests
{
    const string Welcome = "Welcome screen shown";

    /// <summary>
    /// Adds up the bundles whose file name without extension is one of the groups. A name that
    /// matches no bundle adds nothing and raises no error.
    /// </summary>
    static long RemoteBytes(Selvaro.ContentBuilder.BuildResult build, params string[] groups) =>
        build.Bundles.Where(b => groups.Contains(Path.GetFileNameWithoutExtension(b.FileName))).Sum(b => b.Size);

    /// <summary>
    /// Has to format as the app's dialog does: 1572864 bytes give 1.50MB, with a point whatever the
    /// machine's culture.
    /// </summary>
    static string Mb(long bytes) => (bytes / 1048576.0).ToString("#0.00", CultureInfo.InvariantCulture) + "MB";

    /// <summary>Enough non-dark pixels in the middle of the window: a dialog or a screen is drawn there.</summary>
    static bool DrawnInMiddle(Harness.PngImage s) => s.Count(p => p.R + p.G + p.B > 120, 440, 160, 400, 400) > 20000;

    [Fact]
    public async Task First_start_downloads_after_confirming_then_a_second_start_goes_straight_in_and_a_change_downloads_only_itself()
    {
        await using var world = await UpdateWorld.StartAsync();
        // Built only to learn the bundle sizes and never published; the server still answers with
        // the build made by StartAsync. It does use up build number 2, so the changed build below
        // is version 3.
        var first = world.Build();

        var app = world.StartApp();
        UpdateWorld.WaitForLines(app, "Hint dialog: ", 1);
        var shownSize = Mb(RemoteBytes(first, UpdateWorld.RemoteGroups.Split(',')));
        Assert.Contains(app.Lines, l => l.Contains("Hint dialog: ") && app.Output.Contains(shownSize));
        // The log line only says that the dialog was opened. The sampled square is 400 by 400
        // pixels around the centre of the 1280 by 720 display, and more than 20000 of its 160000
        // pixels must be lit.
        world.ScreenUntil(DrawnInMiddle, "the download dialog");
        world.ClickHintButton(app);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
        Assert.Contains(app.Lines, l => l.Contains("downloadHadler Status->Succeeded"));
        world.ScreenUntil(DrawnInMiddle, "the welcome screen");
        Assert.Empty(world.PartialCacheFiles());
        world.StopApps();

        var second = world.StartApp();
        second.WaitForLine(Welcome, UpdateWorld.Generous);
        // With nothing changed on the server there is nothing to confirm, so the start must not
        // ask.
        Assert.DoesNotContain(second.Lines, l => l.Contains("Hint dialog: "));
        world.StopApps();

        File.AppendAllText(Path.Combine(world.Source, "Assets", "Scripts", "Main.txt"), "\n-- changed for the update test\n");
        var changed = world.Build();
        world.Publish(changed);
        var third = world.StartApp();
        // Answers by keyboard, where the first start used the mouse, so both ways are exercised.
        world.PressEnterOnHint(third);
        third.WaitForLine(Welcome, UpdateWorld.Generous);
        var total = UpdateWorld.WaitForLines(third, @"file download total size->", 1)[0];
        // The total must equal the scripts bundle alone, which shows that the unchanged bundles
        // were not fetched again. Keeping the arrow in the comparison stops a longer number with
        // the same ending, such as 91234 for 1234, from passing.
        Assert.EndsWith("->" + RemoteBytes(changed, "scripts").ToString(CultureInfo.InvariantCulture), total);
    }

    [Fact]
    public async Task An_app_older_than_the_servers_min_ver_stops_at_the_new_version_dialog()
    {
        await using var world = await UpdateWorld.StartAsync();
        UpdateWorld.SetVersionEntry(world.CdnVersionFile, "min_ver", "9.0.0");
        // Without a new signature the edited file would no longer match the old one, and the test
        // would exercise a refusal instead of the version check.
        world.Resign(world.CdnVersionFile);
        var app = world.StartApp();
        UpdateWorld.WaitForLines(app, "Hint dialog: ", 1);
        world.ScreenUntil(DrawnInMiddle, "the new-version dialog");
        world.ClickHintButton(app);
        UpdateWorld.WaitForLines(app, "Opening URL|open URL", 1);
        // The flow must end at the dialog, before the catalog is looked at.
        Assert.DoesNotContain(app.Lines, l => l.Contains("checkHandler check catalog url"));
    }

    [Fact]
    public async Task A_cdn_failing_mid_download_shows_the_failure_dialog_and_its_button_retries()
    {
        await using var world = await UpdateWorld.StartAsync();
        world.Server.Faults.Add([new FaultRule { Path = "/scripts.bundle", DropAfterBytes = 64 }]);
        var app = world.StartApp();
        world.ClickHintButton(app, 0);
        UpdateWorld.WaitForLines(app, "downloadHadler DownloadFiles Error!", 1);
        world.ScreenUntil(DrawnInMiddle, "the failure dialog");
        // Checked while the failure dialog is still open, so that the failed transfer is seen to
        // leave no partial files even before a retry.
        Assert.Empty(world.PartialCacheFiles());
        // The server has to be healthy before the click, since the button starts the download
        // again at once.
        world.Server.Faults.Remove("/scripts.bundle");
        world.ClickHintButton(app, 1);
        world.ClickHintButton(app, 2);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
        Assert.Empty(world.PartialCacheFiles());
    }

    [Fact]
    public async Task When_the_first_gateway_fails_the_next_one_is_asked()
    {
        await using var world = await UpdateWorld.StartAsync();
        var dead = $"http://127.0.0.1:{Harness.FreePort.Next()}/update_addr?";
        // The order of the arguments is the order of the gateway settings, so the dead address is
        // number 0 and the working one number 1.
        var app = world.StartApp(dead, world.Server.GatewayUrl);
        app.WaitForLine("CDN URL->" + world.Server.CdnUrl, UpdateWorld.Generous);
        // Proves that the first gateway was tried and failed, and not just skipped.
        Assert.Contains(app.Lines, l => l.Contains("[Error]"));
        world.ClickHintButton(app);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
    }

    [Fact]
    public async Task A_gateway_that_cuts_its_answer_ends_in_the_failure_dialog_whose_button_asks_again()
    {
        await using var world = await UpdateWorld.StartAsync();
        // Only the first answer is cut, after 8 bytes, so the retry needs no change to the faults.
        world.Server.Faults.Add([new FaultRule { Path = "/update_addr*", DropAfterBytes = 8, Times = 1 }]);
        var app = world.StartApp();
        app.WaitForLine("checkHandler status->Failed", UpdateWorld.Generous);
        // The line must end right after the arrow: no CDN address was taken from the cut answer.
        Assert.Contains(app.Lines, l => l.Contains("CDN URL->") && l.TrimEnd().EndsWith("CDN URL->", StringComparison.Ordinal));
        world.ClickHintButton(app, 0);
        app.WaitForLine("CDN URL->" + world.Server.CdnUrl, UpdateWorld.Generous);
        // Index 0 was the failure dialog, so the download confirmation is the second one in this
        // log.
        world.ClickHintButton(app, 1);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
    }

    [Fact]
    public async Task The_custom_downloader_path_and_the_persian_channel_reach_the_game()
    {
        await using var world = await UpdateWorld.StartAsync();
        UpdateWorld.SetVersionEntry(world.CdnVersionFile, "custom_downloader", "true");
        world.Resign(world.CdnVersionFile);
        // This edits the installed package's version file, not the CDN's, so it must be done
        // before the app starts.
        UpdateWorld.SetVersionEntry(world.PackageVersionFile, "channel", "middleeast");
        var app = world.StartApp();
        var dialog = UpdateWorld.WaitForLines(app, "Hint dialog: ", 1)[0];
        // The range is the Unicode Arabic block, which Persian text is written in. One such
        // character anywhere in the output is enough.
        Assert.Matches("[\u0600-\u06FF]", app.Output); // Persian texts of the "Iran" table
        world.ClickHintButton(app);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
        Assert.Contains(app.Lines, l => l.Contains("Start download file") || l.Contains("Downloader"));
        Assert.NotNull(dialog);
    }
}
