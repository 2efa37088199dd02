/*
 * Each test makes the server or the installed package wrong in one way, runs the app and checks
 * both its log and what reached the data folder. UpdateWorld holds the signing key, so the kind of
 * fault depends on how a file is changed: written directly it no longer fits its signature, while
 * Build and Publish give a validly signed tree of a chosen content version. Two of the tests then
 * publish good content and expect the same data folder to recover.
 */
using System.Text.Json.Nodes;
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The real app against a content server that serves what it must not be trusted with: poisoned version data, an
/// older signed catalog, a package that lost its key. The app never crashes, never hangs, never caches what it refused.
/// </summary>
[Collection("windows")]
public sealed class TrustFlowTests
{
    const string Welcome = "Welcome screen shown";

    /// <summary>
    /// Where the app keeps the version data it accepted. Its presence or absence tells whether a
    /// download was taken into the cache.
    /// </summary>
    static string CachedVersionFile(UpdateWorld world) => Path.Combine(world.Data, "com.kiln.lodestow", "version.txt");

    [Fact]
    public async Task Poisoned_version_data_is_refused_uncached_and_the_game_still_starts_then_good_data_is_used()
    {
        await using var world = await UpdateWorld.StartAsync();
        // The braces are nested 6000 deep to strain the parser. Resign is not called, so the
        // signature beside the file still belongs to the earlier text.
        File.WriteAllText(world.CdnVersionFile, "version = {" + new string('{', 6000) + new string('}', 6000) + "}"); // version_nested, unsigned
        var app = world.StartApp();
        world.ClickHintButton(app);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
        Assert.Contains(app.Lines, l => l.Contains("Server version data") && l.Contains("refused"));
        // The game started from other data, so reaching the welcome screen alone would not show
        // that the refused text stayed out of the cache.
        Assert.False(File.Exists(CachedVersionFile(world)));
        world.StopApps();

        // Publish deletes the top-level CDN files first, which removes the poisoned one. The
        // version is given because the build counter would make it 2, and here it stays equal to
        // the first build's.
        world.Publish(world.Build(contentVersion: 1));
        var again = world.StartApp();
        world.ClickHintButton(again); // a new catalog clears the bundle cache (the version data's clear_cache)
        again.WaitForLine(Welcome, UpdateWorld.Generous);
        Assert.Contains(again.Lines, l => l.Contains("checkHandler server version->"));
        Assert.True(File.Exists(CachedVersionFile(world)));
    }

    [Fact]
    public async Task An_older_signed_catalog_is_refused_with_the_retry_dialog_and_a_newer_one_then_goes_through()
    {
        await using var world = await UpdateWorld.StartAsync();
        var app = world.StartApp();
        world.ClickHintButton(app);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
        world.StopApps();

        var main = Path.Combine(world.Source, "Assets", "Scripts", "Main.txt");
        File.AppendAllText(main, "\n-- an old build, served again\n");
        // The first start accepted version 1, so 0 is older although its signature is valid. Left
        // to the counter, this build would be version 2 and would be accepted.
        world.Publish(world.Build(contentVersion: 0)); // catalog_older_signed
        var second = world.StartApp();
        UpdateWorld.WaitForLines(second, "Catalog '.*' refused: .*older than version", 1);
        world.ClickHintButton(second, 0);
        // The count covers the whole log, so waiting for 2 proves that the retry fetched the
        // catalog again and refused it again.
        UpdateWorld.WaitForLines(second, "Catalog '.*' refused: .*older than version", 2);

        // Must be published before the click below, which triggers the next fetch. 7 is above the
        // accepted 1, so the catalog passes.
        world.Publish(world.Build(contentVersion: 7));
        world.ClickHintButton(second, 1);
        // Indexes 0 and 1 were the two refusals. This is the dialog reached once the catalog is
        // accepted.
        world.ClickHintButton(second, 2);
        second.WaitForLine(Welcome, UpdateWorld.Generous);
    }

    [Fact]
    public async Task Gateway_and_content_server_over_https_with_the_development_authority_reach_the_game()
    {
        await using var world = await UpdateWorld.StartAsync(https: true);
        Assert.StartsWith("https://", world.Server.GatewayUrl);
        var app = world.StartApp();
        world.ClickHintButton(app);
        app.WaitForLine(Welcome, UpdateWorld.Generous);
        // With https on, StartApp passes the authority's file and forbids plain HTTP, so this line
        // shows that the app really used that file.
        Assert.Contains(app.Lines, l => l.Contains("checked against the authority in"));
        Assert.DoesNotContain(app.Lines, l => l.Contains("Plain HTTP is not allowed"));
    }

    [Fact]
    public async Task A_package_without_its_trust_key_stops_with_installation_damaged_and_exit_code_3()
    {
        await using var world = await UpdateWorld.StartAsync();
        // This is the world's installed copy of the package, so the edit touches neither the build
        // output nor other tests.
        var settings = Path.Combine(world.Package, "aa", "settings.json");
        var json = JsonNode.Parse(File.ReadAllText(settings))!;
        json["CatalogPublicKey"] = "";
        File.WriteAllText(settings, json.ToJsonString());
        var env = new Dictionary<string, string> { ["SELVARO_Gateway__Dev__0"] = world.Server.GatewayUrl };
        // Started by hand because StartApp opens a window and this run is headless. The world does
        // not track this process, so the test has to dispose it.
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--headless", "--data-dir", world.Data, "--package-dir", world.Package], env, AppContext.BaseDirectory);
        Assert.True(app.WaitForExit(UpdateWorld.Generous), app.Tail());
        Assert.Equal(3, app.ExitCode);
        Assert.Contains(app.Lines, l => l.Contains("Installation damaged"));
        // Stopping has to come before any scripts are put into the cache folder.
        Assert.False(Directory.Exists(Path.Combine(world.Data, "com.kiln.lodestow", "scripts")));
    }
}
