using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Networking;

namespace Common.Utils;

/// <summary>
/// Takes a content bundle from a response: the body goes to a temporary file, is checked against the expected CRC-32
/// (0: no check) and, in cached mode, moved into the content system's bundle cache under its name and version hash.
/// The bundle is opened on the main thread when <see cref="AssetBundle"/> is first read.
/// </summary>
public sealed class ContentBundleDownloadHandler : DownloadHandler
{
    readonly uint m_crc;
    readonly (string Name, string Hash)? m_cache;
    FileStream? m_file;
    string? m_temp, m_received;
    ContentBundle? m_bundle;

    /// <summary>Start of the names of this process's temporary files of in-memory bundles; the process id tells whose a leftover is.</summary>
    internal static string TempPrefix { get; } = $"selvaro-bundle-{Environment.ProcessId}-";

    /// <summary>A bundle kept only in memory once opened.</summary>
    public ContentBundleDownloadHandler(uint crc) => m_crc = crc;

    /// <summary>A bundle stored in the bundle cache as version <paramref name="hash"/> of <paramref name="bundleName"/>.</summary>
    public ContentBundleDownloadHandler(string bundleName, string hash, uint crc)
    {
        m_crc = crc;
        m_cache = (bundleName, hash);
    }

    /// <summary>Why the bundle could not be taken or opened; null otherwise.</summary>
    public string? BundleError { get; private set; }

    protected override bool TakesErrorBody => false;

    /// <summary>The opened bundle after a successful request (main thread); null, with <see cref="BundleError"/>, when the file is no bundle.</summary>
    public ContentBundle? AssetBundle
    {
        get
        {
            if (m_bundle is not null || m_received is null) return m_bundle;
            try { m_bundle = ContentBundle.Open(m_received); }
            catch (ContentException e)
            {
                BundleError = e.Message;
                Log.Error(e.Message);
            }
            if (m_cache is null) DeleteQuietly(m_received);
            m_received = null;
            return m_bundle;
        }
    }

    protected override void Begin(long expectedLength)
    {
        m_temp = m_cache is { } c
            ? BundleCache.TempPathFor(c.Name, c.Hash)
            : Path.Combine(Path.GetTempPath(), $"{TempPrefix}{Guid.NewGuid():N}.part");
        m_file = new FileStream(m_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
    }

    protected override void Receive(ReadOnlySpan<byte> chunk) => m_file!.Write(chunk);

    protected override void Finish()
    {
        m_file!.Dispose();
        m_file = null;
        if (m_crc != 0 && !FileChecksum.Matches(m_temp!, m_crc))
        {
            BundleError = $"Failed to take bundle: the checksum is not the expected {m_crc}.";
            throw new ContentException(BundleError);
        }
        m_received = m_cache is { } c ? BundleCache.Store(c.Name, c.Hash, m_temp!) : m_temp;
        m_temp = null;
    }

    protected override void Abandon()
    {
        m_file?.Dispose();
        m_file = null;
        if (m_temp is not null) DeleteQuietly(m_temp);
        m_temp = null;
    }

    public override void Dispose()
    {
        Abandon();
        if (m_cache is null && m_received is not null) DeleteQuietly(m_received);
        base.Dispose();
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Failed to delete '{0}': {1}", path, e.Message); }
    }
}
