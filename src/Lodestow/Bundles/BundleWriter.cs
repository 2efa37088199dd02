using System.IO.Compression;

namespace KilnEngine.Lodestow;

/// <summary>
/// Writes bundle archives deterministically: entries sorted by name (ordinal), one fixed timestamp, no extra
/// fields, so the same assets always give the same bytes (and so the same hash and CRC).
/// </summary>
public static class BundleWriter
{
    static readonly DateTimeOffset s_fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The archive bytes for <paramref name="assets"/> (entry name to file bytes).</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in assets.OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, IsCompressed(name) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = s_fixedTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    // Images and audio are compressed already; deflating them again only costs time at every read.
    static bool IsCompressed(string name) =>
        Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp3";
}
