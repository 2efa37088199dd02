using System.IO.Hashing;

namespace Host.Tests.Net;

/// <summary>A CDN folder of bundles with known bytes and checksums, as the content builder lays them out.</summary>
public sealed class CdnTree : IDisposable
{
    readonly TempFolder m_folder = new();

    public string Path => m_folder.Path;

    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>Adds "bundles/b{i}.bundle" files of <paramref name="size"/> bytes each; returns their keys.</summary>
    public List<string> AddBundles(int count, int size, string prefix = "bundles/b")
    {
        var keys = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var key = $"{prefix}{i}.bundle";
            var bytes = new byte[size];
            new Random(key.GetHashCode()).NextBytes(bytes);
            Add(key, bytes);
            keys.Add(key);
        }
        return keys;
    }

    public void Add(string key, byte[] bytes)
    {
        m_folder.File(key, bytes);
        Files[key] = bytes;
    }

    public uint Crc(string key) => Crc32.HashToUInt32(Files[key]);

    public void Dispose() => m_folder.Dispose();
}
