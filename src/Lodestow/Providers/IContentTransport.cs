namespace KilnEngine.Lodestow;

/// <summary>How the content system talks to the CDN; tests may replace it, the default is <see cref="WebRequestTransport"/>.</summary>
public interface IContentTransport
{
    Task<byte[]> GetAsync(string url, CancellationToken cancel);

    /// <summary>Writes the body of <paramref name="url"/> to <paramref name="path"/>; progress gets (bytes so far, total or -1).</summary>
    Task DownloadAsync(string url, string path, Action<long, long>? progress, CancellationToken cancel);
}
