namespace KilnEngine.Lodestow;

/// <summary>Downloads one bundle into the cache: to a temporary name, checked against its options, then renamed.</summary>
public static class BundleFetcher
{
    /// <summary>The cached file's path once the download is whole and checked; throws <see cref="ContentException"/> otherwise.</summary>
    public static async Task<string> FetchAsync(string url, BundleOptions options, Action<long, long>? progress, CancellationToken cancel = default)
    {
        // One name per version (not per attempt), so a broken-off download of this version can be continued.
        var temp = BundleCache.DownloadPathFor(options.BundleName, options.Hash);
        try
        {
            await ContentSystem.Transport.DownloadAsync(url, temp, progress, cancel).ConfigureAwait(false);
            var bytes = await File.ReadAllBytesAsync(temp, cancel).ConfigureAwait(false);
            ContentBundle.Verify(url, bytes, options.Crc, options.Sha256);
            return BundleCache.Store(options.BundleName, options.Hash, temp);
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException($"Failed to download bundle '{url}': {e.Message}", e);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }
}
