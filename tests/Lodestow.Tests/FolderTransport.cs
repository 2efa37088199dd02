/*
 * Serves content downloads from a local folder, so tests need no network. Both fetch methods go
 * through FileOf, which throws HttpRequestException for a foreign address or a missing file and
 * records the URL only once the file is found.
 */
using KilnEngine.Lodestow;

namespace Lodestow.Tests;

/// <summary>A CDN stand-in: URLs under <see cref="BaseUrl"/> are files of a folder; counts what was fetched.</summary>
public sealed class FolderTransport(string folder) : IContentTransport
{
    public const string BaseUrl = "http://cdn.test";

    public List<string> Fetched { get; } = new();

    string FileOf(string url)
    {
        if (!url.StartsWith(BaseUrl + "/", StringComparison.Ordinal)) throw new HttpRequestException($"Failed to fetch '{url}': unknown host.");
        var file = Path.Combine(folder, url[(BaseUrl.Length + 1)..]);
        if (!File.Exists(file)) throw new HttpRequestException($"Failed to fetch '{url}': HTTP 404 Not Found.");
        // Fetches may run on several threads, and List is not made for that.
        lock (Fetched) Fetched.Add(url);
        return file;
    }

    public Task<byte[]> GetAsync(string url, CancellationToken cancel) => File.ReadAllBytesAsync(FileOf(url), cancel);

    public async Task DownloadAsync(string url, string path, Action<long, long>? progress, CancellationToken cancel)
    {
        var bytes = await File.ReadAllBytesAsync(FileOf(url), cancel);
        await File.WriteAllBytesAsync(path, bytes, cancel);
        // Reports once, at the end, with the full length as both numbers.
        progress?.Invoke(bytes.Length, bytes.Length);
    }
}
