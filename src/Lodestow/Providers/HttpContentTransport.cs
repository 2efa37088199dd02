/*
 * Fetches a URL either whole into memory or streamed to a file, checking the status on both paths
 * before the body is used.
 */
namespace KilnEngine.Lodestow;

/// <summary>The default transport: one shared HTTP client; a status other than 2xx is an error naming the URL.</summary>
public sealed class HttpContentTransport : IContentTransport
{
    /// <summary>
    /// With GetAsync this limit covers the body too; in DownloadAsync it ends once the headers
    /// arrive, leaving the copy bounded by the cancel token.
    /// </summary>
    static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromMinutes(5) };

    public async Task<byte[]> GetAsync(string url, CancellationToken cancel)
    {
        using var response = await s_client.GetAsync(url, cancel).ConfigureAwait(false);
        Check(url, response);
        return await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
    }

    public async Task DownloadAsync(string url, string path, Action<long, long>? progress, CancellationToken cancel)
    {
        using var response = await s_client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        Check(url, response);
        // Without a Content-Length header the total is reported as -1.
        long total = response.Content.Headers.ContentLength ?? -1, done = 0;
        await using var input = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // Opened after Check, so an error status leaves an existing file untouched; past that
        // point File.Create truncates it and writing starts at byte zero.
        await using var output = File.Create(path);
        var buffer = new byte[81920];
        int n;
        while ((n = await input.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            await output.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
            done += n;
            // Reported after the write, so an empty body reports nothing.
            progress?.Invoke(done, total);
        }
    }

    static void Check(string url, HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"Failed to fetch '{url}': HTTP {(int)response.StatusCode} {response.ReasonPhrase}.");
    }
}
