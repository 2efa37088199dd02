using System.Buffers;
using BenchmarkDotNet.Attributes;
using KilnEngine;
using KilnEngine.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Selvaro.Bench.Net;

/// <summary>
/// Downloads <see cref="Count"/> files of <see cref="Size"/> bytes from a loopback server into files, five at a time,
/// with web requests (completion observed by stepping the frame loop flat out) against plain <see cref="HttpClient"/>
/// copies into a temporary name renamed onto the target (the limit: the same job with the least machinery).
/// </summary>
[MemoryDiagnoser]
public abstract class DownloadBenchmark
{
    const int InFlight = 5;

    WebApplication? m_server;
    HttpClient? m_client;
    string m_base = "";
    string m_dir = "";

    protected abstract int Count { get; }

    protected abstract int Size { get; }

    [GlobalSetup]
    public void Setup()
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

    [Benchmark(Baseline = true)]
    public void HttpClientCopy()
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

    [Benchmark]
    public void WebRequestDownload()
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

    [GlobalCleanup]
    public void Cleanup()
    {
        m_client?.Dispose();
        m_server?.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(m_dir, recursive: true);
        Engine.Reset();
        Log.Enabled = true;
    }
}
