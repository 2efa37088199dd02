using System.Buffers;
using KilnEngine;
using KilnEngine.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Selvaro.Bench.Harness;

namespace Selvaro.Bench.Net;

/// <summary>
/// Downloads <see cref="Count"/> files of <see cref="Size"/> bytes from a loopback server into files, five at a time,
/// with web requests (completion observed by stepping the frame loop flat out) against plain <see cref="HttpClient"/>
/// copies into a temporary name renamed onto the target. The plain copies can lose to the web requests on a busy
/// machine (their tasks wait for pool threads), so they are a baseline, not a limit.
/// </summary>
public abstract class DownloadBenchmark
{
    const int InFlight = 5, Rounds = 7;
    const double Goal = 1.5;

    public static void RunLarge(BenchRecord record) => new LargeDownloadBenchmark().Run(record);

    public static void RunSmall(BenchRecord record) => new SmallDownloadBenchmark().Run(record);

    void Run(BenchRecord record)
    {
        Setup();
        try
        {
            record.Note($"{Count} files of {Size / 1024} KB, {InFlight} at a time, from a loopback Kestrel into files");
            var sides = Interleaved.Run(Rounds, warmUp: 1, () => Interleaved.Seconds(WebRequestDownload), () => Interleaved.Seconds(HttpClientCopy));
            record.Side("web requests", "ms", sides[0].Select(s => s * 1000), "F1");
            record.Side("plain HttpClient copies", "ms", sides[1].Select(s => s * 1000), "F1");
            record.Ratio("web requests / HttpClient", "web requests", "plain HttpClient copies", ReferenceKind.Baseline, Samples.Ratios(sides[0], sides[1]), Goal, atMost: true);
        }
        finally { Cleanup(); }
    }

    WebApplication? m_server;
    HttpClient? m_client;
    string m_base = "";
    string m_dir = "";

    protected abstract int Count { get; }

    protected abstract int Size { get; }

    void Setup()
    {
        Engine.Reset();
        Log.Enabled = false;
        m_dir = Path.Combine(Path.GetTempPath(), "kiln-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        var body = new byte[Size];
        new Random(7).NextBytes(body);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        m_server = builder.Build();
        m_server.MapGet("/f/{i:int}", (int i) => Results.Bytes(body, "application/octet-stream"));
        m_server.StartAsync().GetAwaiter().GetResult();
        m_base = m_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        m_client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = InFlight });
    }

    string Url(int i) => $"{m_base}/f/{i}";

    string Target(int i) => Path.Combine(m_dir, $"{i}.bundle");

    void HttpClientCopy()
    {
        using var slots = new SemaphoreSlim(InFlight);
        var all = Enumerable.Range(0, Count).Select(async i =>
        {
            await slots.WaitAsync();
            try
            {
                using var response = await m_client!.GetAsync(Url(i), HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                // The same safe write as the web request: a temporary name, renamed when whole.
                var target = Target(i);
                var temp = target + ".part";
                await using (var body = await response.Content.ReadAsStreamAsync())
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    var buffer = ArrayPool<byte>.Shared.Rent(128 * 1024);
                    int n;
                    while ((n = await body.ReadAsync(buffer)) > 0) file.Write(buffer, 0, n);
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                File.Move(temp, target, overwrite: true);
            }
            finally { slots.Release(); }
        }).ToArray();
        Task.WaitAll(all);
    }

    void WebRequestDownload()
    {
        int next = 0, done = 0, failed = 0, running = 0;
        while (done < Count)
        {
            while (running < InFlight && next < Count)
            {
                var request = WebRequest.Download(Url(next), Target(next));
                next++;
                running++;
                request.Completed += op =>
                {
                    var r = (WebRequest)op;
                    if (r.Result != WebRequestResult.Success) failed++;
                    r.Dispose();
                    running--;
                    done++;
                };
                request.Send();
            }
            Engine.Loop.Step(0f);
            Thread.Yield(); // an unpaced loop, but one that leaves the cores to the transfers on a busy machine
        }
        if (failed > 0) throw new InvalidOperationException($"Failed to download: {failed} of {Count} requests failed.");
    }

    void Cleanup()
    {
        m_client?.Dispose();
        m_server?.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
        Engine.Reset();
        Log.Enabled = true;
    }
}
