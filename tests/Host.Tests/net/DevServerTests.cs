/*
 * Runs the dev server over a temporary CDN folder and checks its gateway, file serving, injected
 * faults and shutdown through real HTTP calls. xUnit makes a new instance per test, so
 * InitializeAsync starts a separate in-process server for each one, and faults and hit counts
 * don't carry over. Fault tests post JSON rules through AddFaults, then judge the effect by the
 * answers or by m_server.Faults. The process test also launches DevServer.dll as a child and
 * follows its standard output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Common.Utils;
using Game;
using Selvaro.DevServer;

namespace Host.Tests.Net;

public sealed class DevServerTests : IAsyncLifetime
{
    /// <summary>
    /// Byte i is i * 7 modulo 256, so byte 100 is 700 - 512 = 188. Neighbouring bytes differ, which
    /// makes a range served from a slightly wrong offset fail the comparison.
    /// </summary>
    static readonly byte[] s_bundle = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
    readonly TempFolder m_cdn = new();
    readonly HttpClient m_http = new() { Timeout = TimeSpan.FromSeconds(60) };
    RunningDevServer m_server = null!;

    public async Task InitializeAsync()
    {
        m_cdn.File("bundles/ui_0123.bundle", s_bundle);
        m_cdn.File("version.txt", Encoding.UTF8.GetBytes("version = 1"));
        // Port 0 takes whatever port is free, so the tests must read the address from m_server
        // after the start.
        m_server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, CdnFolder = m_cdn.Path });
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder it serves is disposed.
        await m_server.DisposeAsync();
        m_http.Dispose();
        m_cdn.Dispose();
    }

    [Fact]
    public async Task Gateway_answers_the_encrypted_server_list_in_quotes()
    {
        // Base64 can contain '+', which a query string decodes as a space; escaping it keeps the
        // ciphertext whole.
        var data = AES.Encrypt("locale=us&platform=android&", null, null, null).Replace("+", "%2B");
        var body = await m_http.GetStringAsync(m_server.GatewayUrl + "data=" + data);

        Assert.StartsWith("\"", body);
        Assert.EndsWith("\"", body);
        // The slice drops the two quotes checked above. IncludeFields matters because
        // System.Text.Json skips public fields by default.
        var answer = JsonSerializer.Deserialize<ServerListData>(AES.Decrypt(body[1..^1], null, null, null), new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal([m_server.BaseUrl], answer.update_servers);
    }

    [Fact]
    public async Task Gateway_refuses_data_that_does_not_decrypt()
    {
        // GetAsync returns an error status as an answer, where GetStringAsync would throw.
        var answer = await m_http.GetAsync(m_server.GatewayUrl + "data=bm90IGEgY2lwaGVy");
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Fact]
    public async Task Cdn_serves_files_with_length_head_and_ranges()
    {
        using var head = await m_http.SendAsync(new HttpRequestMessage(HttpMethod.Head, m_server.BaseUrl + "/bundles/ui_0123.bundle"));
        // A HEAD answer carries no body, so the size of 50000 can come only from the header.
        Assert.Equal(s_bundle.Length, head.Content.Headers.ContentLength);

        var range = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "/bundles/ui_0123.bundle") { Headers = { Range = new RangeHeaderValue(100, 199) } };
        using var part = await m_http.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        // HTTP ranges include both ends while C# ranges exclude the last, so bytes 100-199 are
        // s_bundle[100..200], 100 bytes.
        Assert.Equal(s_bundle[100..200], await part.Content.ReadAsByteArrayAsync());

        Assert.Equal(HttpStatusCode.NotFound, (await m_http.GetAsync(m_server.BaseUrl + "/bundles/missing.bundle")).StatusCode);
    }

    [Fact]
    public async Task Status_fault_applies_the_given_times_then_lifts()
    {
        await AddFaults("""{"path": "/bundles/*.bundle", "status": 503, "times": 2}""");
        var url = m_server.BaseUrl + "/bundles/ui_0123.bundle";
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await m_http.GetAsync(url)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await m_http.GetAsync(url)).StatusCode);
        Assert.Equal(s_bundle, await m_http.GetByteArrayAsync(url));
        // Requests answered by a fault count as hits too: two with 503 and one with the file.
        Assert.Equal(3, m_server.Faults.Hits()["/bundles/ui_0123.bundle"]);
    }

    [Fact]
    public async Task Body_faults_damage_the_answer_as_configured()
    {
        var url = m_server.BaseUrl + "/bundles/ui_0123.bundle";

        // Each rule here has times 1, so a single request spends it and the next step starts
        // without it. This one cuts the connection after 1000 of 50000 bytes, which the client
        // reports as an error.
        await AddFaults("""{"path": "*.bundle", "dropAfterBytes": 1000, "times": 1}""");
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => m_http.GetByteArrayAsync(url));

        // A declared length below the real one raises no client error: the read ends after 500
        // bytes as if complete.
        await AddFaults("""{"path": "*.bundle", "contentLength": 500, "times": 1}""");
        Assert.Equal(s_bundle[..500], await m_http.GetByteArrayAsync(url));

        // Here the header promises 10000 bytes more than the file has, so the client fails on the
        // early end.
        await AddFaults("""{"path": "*.bundle", "contentLength": 60000, "times": 1}""");
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => m_http.GetByteArrayAsync(url));

        await AddFaults("""{"path": "*.bundle", "corrupt": true, "times": 1}""");
        var corrupted = await m_http.GetByteArrayAsync(url);
        Assert.Equal(s_bundle.Length, corrupted.Length);
        Assert.NotEqual(s_bundle, corrupted);

        Assert.Equal(s_bundle, await m_http.GetByteArrayAsync(url));
    }

    [Fact]
    public async Task Control_endpoint_lifts_faults_by_pattern()
    {
        // Neither rule has a times limit, so both last until lifted. Removing the one for
        // /version.txt must leave the *.bundle rule in place, hence the single entry at the end.
        await AddFaults("""[{"path": "/version.txt", "status": 500}, {"path": "*.bundle", "status": 404}]""");
        Assert.Equal(HttpStatusCode.InternalServerError, (await m_http.GetAsync(m_server.BaseUrl + "/version.txt")).StatusCode);

        var lifted = await m_http.DeleteAsync(m_server.BaseUrl + "/_devserver/faults?path=/version.txt");
        Assert.Contains("\"removed\":1", await lifted.Content.ReadAsStringAsync());
        Assert.Equal("version = 1", await m_http.GetStringAsync(m_server.BaseUrl + "/version.txt"));
        Assert.Single(m_server.Faults.Snapshot());
    }

    [Fact]
    public async Task Lifting_a_rule_releases_the_requests_it_holds()
    {
        // The delay of 600000 ms is ten minutes, far beyond the client's 60 s time-out, so the
        // delayed request can succeed only if lifting the rule releases it.
        await AddFaults("""[{"path": "/version.txt", "delayMs": 600000}, {"path": "*.bundle", "stallAfterBytes": 100}]""");
        var delayed = m_http.GetStringAsync(m_server.BaseUrl + "/version.txt");
        // ResponseHeadersRead returns once the headers are in; the default would wait for the
        // stalled body.
        using var stalled = await m_http.GetAsync(m_server.BaseUrl + "/bundles/ui_0123.bundle", HttpCompletionOption.ResponseHeadersRead);
        // Both requests must have reached the server before the rules go, or a late one would
        // never be held.
        await WaitFor(() => m_server.Faults.Hits().Values.Sum() == 2);
        Assert.False(delayed.IsCompleted);

        await m_http.DeleteAsync(m_server.BaseUrl + "/_devserver/faults");

        Assert.Equal("version = 1", await delayed);
        await Assert.ThrowsAnyAsync<Exception>(() => stalled.Content.ReadAsByteArrayAsync()); // cut short once released
    }

    /// <summary>
    /// Polls every 10 ms. The condition is checked before the deadline and may run many times, so
    /// it must have no side effects.
    /// </summary>
    static async Task WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Condition not met within 60 s.");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Takes one rule object or an array of them. A refused rule throws here, so a test can't go on
    /// without its fault.
    /// </summary>
    async Task AddFaults(string json)
    {
        var answer = await m_http.PostAsync(m_server.BaseUrl + "/_devserver/faults", new StringContent(json, Encoding.UTF8, "application/json"));
        answer.EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task Process_prints_its_address_and_stops_cleanly_on_sigterm()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [dll, "--port", "0", "--cdn", m_cdn.Path])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            await StopsCleanly(process);
        }
        finally
        {
            // Reached with a live child when a check fails or times out; without the kill it would
            // outlive the test run.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    async Task StopsCleanly(Process process)
    {
        var started = await ReadLineContaining(process, "DevServer listening on http://127.0.0.1:");
        Assert.Contains(m_cdn.Path, started);
        var baseUrl = started.Split(' ')[3].TrimEnd(':');
        Assert.Equal("version = 1", await m_http.GetStringAsync(baseUrl + "/version.txt"));

        // Process.Kill would end the child at once with no chance to clean up, so the Unix kill
        // command sends SIGTERM.
        Process.Start("kill", ["-TERM", process.Id.ToString()]).WaitForExit();
        await ReadLineContaining(process, "DevServer stopped.");
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(cancel.Token);
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>
    /// Skipped lines are consumed, so calls must follow the order of the output. The end of the
    /// output throws InvalidOperationException, and 60 s without a match cancels the read.
    /// </summary>
    static async Task<string> ReadLineContaining(Process process, string text)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
            if (line.Contains(text)) return line;
        throw new InvalidOperationException($"The dev server ended without printing '{text}'.");
    }
}
