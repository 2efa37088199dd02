/*
 * Gives download tests a common start, end and set of helpers. Engine, Downloader and GameDefine
 * hold static state, so tests on this base would disturb each other if run in parallel. Helpers
 * take keys relative to the CDN root, and Finish steps frames until a batch is done.
 */
using System.Net.Http.Json;
using Common.Utils;
using Game;
using KilnEngine;
using Selvaro.DevServer;

namespace Host.Tests.Net;

/// <summary>A fresh engine world, persistent data folder, cache index and dev server over a CDN tree per test.</summary>
public abstract class DownloadTestBase : IAsyncLifetime
{
    protected readonly CdnTree Cdn = new();
    protected readonly TempFolder Data = new();
    protected readonly LogCapture Logs = new();
    protected readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    protected RunningDevServer Server = null!;

    public virtual async Task InitializeAsync()
    {
        Engine.Reset();
        Application.PersistentDataPath = Data.Path;
        // Drops an index loaded under an earlier test's data folder, so the next access reads from
        // the new one.
        Downloader.ForgetCachedList();
        Server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, CdnFolder = Cdn.Path });
        GameDefine.ASSETS_CDN_URL = Server.CdnUrl;
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Downloader.ForgetCachedList();
        GameDefine.ASSETS_CDN_URL = "";
        Logs.Dispose();
        Http.Dispose();
        Data.Dispose();
        Cdn.Dispose();
    }

    protected string Url(string key) => GameDefine.ASSETS_CDN_URL + "/" + key;

    /// <summary>
    /// The key must already be in Cdn, which supplies size and checksum; a checksum of 0 turns the
    /// check off.
    /// </summary>
    protected DownloadItem Item(string key, string hash = "h1", bool withCrc = true) =>
        new(Url(key), "", hash, withCrc ? Cdn.Crc(key) : 0, (ulong)Cdn.Files[key].Length);

    protected async Task Fault(object rule) =>
        (await Http.PostAsJsonAsync(Server.BaseUrl + "/_devserver/faults", rule)).EnsureSuccessStatusCode();

    /// <summary>
    /// The server counts by path with a leading slash; a path not requested gives 0.
    /// </summary>
    protected int Hits(string key) => Server.Faults.Hits().GetValueOrDefault("/" + key);

    /// <summary>Runs frames until the batch is done.</summary>
    protected static Downloader Finish(Downloader batch)
    {
        Frames.Until(() => batch.IsDone);
        return batch;
    }

    protected static string CacheFile(DownloadItem item, string hash) => item.GetCachePath(hash)!;
}
