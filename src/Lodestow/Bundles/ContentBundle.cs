using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace KilnEngine.Lodestow;

/// <summary>
/// An opened bundle archive: a zip of assets stored under their names (content keys or asset names).
/// Opening reads the whole file, checks its CRC-32 and SHA-256 when expected values are given, and keeps the
/// archive in memory; assets are decoded on first load and shared until the bundle is unloaded.
/// Main thread only, except <see cref="OpenAsync"/>, which reads and checks off the main thread.
/// </summary>
public sealed class ContentBundle : KilnObject
{
    static readonly List<ContentBundle> s_open = new();

    /// <summary>No entry may unpack to more than this, whatever it declares.</summary>
    public const long MAX_ENTRY_BYTES = 256L * 1024 * 1024;

    /// <summary>No entry may unpack to more than this many times the size of the whole bundle file.</summary>
    public const long MAX_EXPANSION = 100;

    readonly ZipArchive m_archive;
    readonly Dictionary<string, ZipArchiveEntry> m_entries = new(StringComparer.Ordinal);
    readonly Dictionary<(string, Type), object?> m_loaded = new();

    readonly long m_fileSize;

    ContentBundle(string name, string path, ZipArchive archive, long fileSize)
    {
        Name = name;
        FilePath = path;
        m_archive = archive;
        m_fileSize = fileSize;
        foreach (var e in archive.Entries) m_entries[e.FullName] = e;
    }

    public string FilePath { get; }

    public IReadOnlyCollection<string> AssetNames => m_entries.Keys;

    /// <summary>Every bundle that is open now.</summary>
    public static IReadOnlyList<ContentBundle> AllOpen => s_open;

    public bool Contains(string assetName) => m_entries.ContainsKey(assetName);

    /// <summary>Opens a bundle file; throws <see cref="ContentException"/> naming the file and the cause.</summary>
    public static ContentBundle Open(string path, uint expectedCrc = 0, string? expectedSha256 = null)
    {
        var bundle = Read(path, expectedCrc, expectedSha256);
        bundle.Register();
        return bundle;
    }

    /// <summary>Opens a bundle file on a worker thread; the request completes on the main thread.</summary>
    public static BundleOpenRequest OpenAsync(string path, uint expectedCrc = 0, string? expectedSha256 = null) =>
        new(path, () => Read(path, expectedCrc, expectedSha256));

    /// <summary>Reads and checks a bundle without registering it (safe on any thread).</summary>
    internal static ContentBundle Read(string path, uint expectedCrc, string? expectedSha256)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"Failed to open bundle '{path}': {e.Message}", e);
        }
        Verify(path, bytes, expectedCrc, expectedSha256);
        try
        {
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            return new ContentBundle(Path.GetFileName(path), path, archive, bytes.Length);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"Failed to open bundle '{path}': the file is not a bundle archive ({e.Message}).", e);
        }
    }

    /// <summary>Checks the file's CRC-32 and SHA-256 against the expected values (0 / empty skip the check).</summary>
    public static void Verify(string path, ReadOnlySpan<byte> bytes, uint expectedCrc, string? expectedSha256)
    {
        if (expectedCrc != 0)
        {
            uint crc = Crc32.HashToUInt32(bytes);
            if (crc != expectedCrc)
                throw new ContentException($"Failed to open bundle '{path}': CRC mismatch (expected {expectedCrc}, file has {crc}).");
        }
        if (!string.IsNullOrEmpty(expectedSha256))
        {
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            if (!string.Equals(sha, expectedSha256, StringComparison.OrdinalIgnoreCase))
                throw new ContentException($"Failed to open bundle '{path}': SHA-256 mismatch, the bundle is not the one the catalog names.");
        }
    }

    internal void Register()
    {
        lock (s_open) s_open.Add(this);
    }

    /// <summary>
    /// The raw bytes of an asset, read as a stream into exactly the size the entry declares, which must stay within
    /// <see cref="MAX_ENTRY_BYTES"/> and <see cref="MAX_EXPANSION"/> times the bundle's size. Throws
    /// <see cref="ContentException"/> when the bundle has no such asset or the entry lies about its size.
    /// </summary>
    public byte[] ReadBytes(string assetName)
    {
        if (!m_entries.TryGetValue(assetName, out var entry))
            throw new ContentException($"Failed to read asset '{assetName}': bundle '{Name}' does not hold it.");
        long limit = Math.Min(MAX_ENTRY_BYTES, MAX_EXPANSION * Math.Max(1, m_fileSize));
        if (entry.Length < 0 || entry.Length > limit)
            throw new ContentException($"Failed to read asset '{assetName}': bundle '{Name}' declares {entry.Length} bytes for it, more than the {limit} a bundle of {m_fileSize} bytes may unpack to.");
        var bytes = new byte[entry.Length];
        try
        {
            using var s = entry.Open();
            s.ReadExactly(bytes);
            if (s.ReadByte() >= 0) throw new ContentException($"Failed to read asset '{assetName}': bundle '{Name}' holds more bytes for it than it declares.");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new ContentException($"Failed to read asset '{assetName}' from bundle '{Name}': {e.Message}", e);
        }
        return bytes;
    }

    /// <summary>The asset decoded as <paramref name="type"/>, or null (logged) when it is missing, broken or of another type.</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        TryLoadAsset(assetName, type, out var asset, out var error);
        if (error is not null) Log.Error("{0}", error);
        return asset;
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Loads an asset; on failure <paramref name="error"/> says why (missing, undecodable, wrong type).</summary>
    public bool TryLoadAsset(string assetName, Type type, out object? asset, out string? error)
    {
        asset = null;
        error = null;
        if (IsDestroyed) { error = $"Failed to load asset '{assetName}': bundle '{Name}' was unloaded."; return false; }
        if (m_loaded.TryGetValue((assetName, type), out var cached) && (cached is not KilnObject k || IsAlive(k)))
        {
            asset = cached;
            return asset is not null;
        }
        if (!m_entries.ContainsKey(assetName)) { error = $"Failed to load asset '{assetName}': bundle '{Name}' does not hold it."; return false; }
        try
        {
            var decoded = AssetDecoder.Decode(assetName, ReadBytes(assetName), type, this);
            if (decoded is not null && !type.IsInstanceOfType(decoded))
            {
                error = $"Failed to load asset '{assetName}': it is a {decoded.GetType().Name}, not a {type.Name}.";
                return false;
            }
            m_loaded[(assetName, type)] = decoded;
            asset = decoded;
            return decoded is not null;
        }
        // Whatever the decoder of outside bytes throws is this asset's failure, never the caller's crash.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"Failed to load asset '{assetName}' from bundle '{Name}': {e.Message}";
            return false;
        }
    }

    /// <summary>An asset request that is done at once (the archive is in memory); it exists for frame tasks to wait on.</summary>
    public BundleAssetRequest LoadAssetAsync(string assetName, Type type) => new(LoadAsset(assetName, type));

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var obj in m_loaded.Values)
                if (obj is KilnObject k) DestroyImmediate(k);
        m_loaded.Clear();
        DestroyImmediate(this);
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        ContentBundle[] open;
        lock (s_open) open = s_open.ToArray();
        foreach (var b in open) b.Unload(unloadAllLoadedObjects);
    }

    protected override void OnDestroyNow()
    {
        lock (s_open) s_open.Remove(this);
        m_archive.Dispose();
    }
}
