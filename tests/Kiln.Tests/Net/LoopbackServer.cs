/*
 * Answers web requests in-process with predictable replies: generated bytes, errors, stalls, cut
 * connections and JSON echoes of what arrived. InitializeAsync maps the routes, starts listening
 * and only then fills BaseUrl, so Url is usable only afterwards; DisposeAsync stops the server.
 * Gate is the state that tests control: ResetGate arms it before a gated request is sent, and the
 * handler waits on it between the two halves of its body. Pattern gives server and tests the same
 * bytes to compare.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using KilnEngine;

namespace Kiln.Tests.Net;

/// <summary>A Kestrel server on a free loopback port with the endpoints the web request tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// Stays null until the server has started, so DisposeAsync has nothing to stop after a failed
    /// start.
    /// </summary>
    WebApplication? m_app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Released by a test to let "/gated/{n}" send the second half of its body.</summary>
    public TaskCompletionSource Gate { get; private set; } = NewGate();

    /// <summary>
    /// A handler already waiting holds the old task and is not released by this, so call it before
    /// sending the request.
    /// </summary>
    public void ResetGate() => Gate = NewGate();

    /// <summary>
    /// Continuations run asynchronously, so a test that releases the gate does not run the
    /// handler's second write on its own thread.
    /// </summary>
    static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string path) => BaseUrl + path;

    public static byte[] Pattern(int n)
    {
        var b = new byte[n];
        // i * 31 alone repeats every 256 bytes; adding i >> 8 shifts each block, so byte 0 is 0
        // but byte 256 is 1 and a misplaced block shows up.
        for (int i = 0; i < n; i++) b[i] = (byte)(i * 31 + (i >> 8));
        return b;
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is read back after the start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/text", (HttpContext c) =>
        {
            c.Response.Headers["X-Kiln"] = "yes";
            return Results.Text("héllo wörld", "text/plain; charset=utf-8");
        });
        app.MapMethods("/bytes/{n:int}", ["GET", "HEAD"], (int n) => Results.Bytes(Pattern(n), "application/octet-stream"));
        app.MapGet("/missing", () => Results.Text("not here", statusCode: 404));
        app.MapGet("/hang", async (HttpContext c) =>
        {
            // Ends only when the client gives up; the catch makes that a normal end of the
            // handler.
            try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/gated/{n:int}", async (HttpContext c, int n) =>
        {
            var body = Pattern(n);
            // The full length is announced first so that the client can work out its progress from
            // half a body.
            c.Response.ContentLength = n;
            await c.Response.Body.WriteAsync(body.AsMemory(0, n / 2));
            // Without the flush the first half could stay buffered while the handler waits.
            await c.Response.Body.FlushAsync();
            try { await Gate.Task.WaitAsync(c.RequestAborted); }
            catch (OperationCanceledException) { return; }
            await c.Response.Body.WriteAsync(body.AsMemory(n / 2));
        });
        app.MapGet("/dropped/{n:int}", async (HttpContext c, int n) =>
        {
            // Promises n bytes but sends half, so the client can tell the cut from a proper end.
            c.Response.ContentLength = n;
            await c.Response.Body.WriteAsync(Pattern(n).AsMemory(0, n / 2));
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        app.MapMethods("/echo", ["GET", "POST", "PUT"], async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            var body = await reader.ReadToEndAsync();
            // Lower-cased names let tests look headers up however the client spelled them.
            var headers = c.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
            return Results.Json(new Echo(c.Request.Method, body, headers));
        });
        app.MapPost("/form", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            var fields = form.ToDictionary(f => f.Key, f => f.Value.ToString());
            var files = new List<EchoFile>();
            foreach (var f in form.Files)
            {
                using var ms = new MemoryStream();
                await f.CopyToAsync(ms);
                files.Add(new EchoFile(f.Name, f.FileName, f.ContentType, Convert.ToBase64String(ms.ToArray())));
            }
            return Results.Json(new EchoForm(fields, files));
        });

        await app.StartAsync();
        m_app = app;
        // The real port is known only once the server has started.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // A graceful stop waits for running requests, so a handler still at the gate would hold it
        // up.
        Gate.TrySetResult();
        if (m_app is not null)
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await m_app.StopAsync(stop.Token);
            await m_app.DisposeAsync();
        }
    }

    /// <summary>
    /// The web defaults match the camel-case names that Results.Json writes to the records'
    /// properties.
    /// </summary>
    public static T Parse<T>(string json) => JsonSerializer.Deserialize<T>(json, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;

    public sealed record Echo(string Method, string Body, Dictionary<string, string> Headers);

    public sealed record EchoFile(string Name, string FileName, string ContentType, string Base64);

    public sealed record EchoForm(Dictionary<string, string> Fields, List<EchoFile> Files);
}
