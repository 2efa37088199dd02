namespace KilnEngine.Networking;

/// <summary>
/// Streams the body into "&lt;target&gt;.resume" and keeps what arrived when the transfer breaks off, with the answer's
/// validator (its strong entity tag, else its last-modified date) in "&lt;target&gt;.resume.meta". The next request for the
/// same target asks only for the rest (Range with If-Range): a server that still serves the same bytes answers 206 and
/// the body is appended; any other answer starts the file over. The caller checks the whole file's hash at the end.
/// An error answer is never written and drops the kept part. A body announced below <see cref="RecordedFromBytes"/> gets
/// its validator written only when the transfer breaks off: a process killed during it leaves a part without one,
/// which the next start fetches again from the beginning (cheaper than a second file for every small download).
/// </summary>
public sealed class ResumableFileDownloadHandler : DownloadHandler
{
    /// <summary>Bodies announced at least this long keep their validator on disk from the start of the transfer.</summary>
    public const long RecordedFromBytes = 64 * 1024;

    FileStream? m_file;
    int m_status;
    string? m_validator, m_contentRange;
    bool m_validatorPending;

    public ResumableFileDownloadHandler(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Failed to create file download: the target path is empty.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The target file.</summary>
    public string Path { get; }

    string PartPath => Path + ".resume";
    string MetaPath => Path + ".resume.meta";

    /// <summary>Bytes kept from an earlier transfer that this one continued; 0 when it started over.</summary>
    public long ResumedFrom { get; private set; }

    protected internal override bool TakesErrorBody => false;

    /// <summary>Range and If-Range for a kept part whose validator is known; nothing otherwise.</summary>
    public IEnumerable<KeyValuePair<string, string>> ResumeHeaders()
    {
        if (!File.Exists(PartPath) || !File.Exists(MetaPath)) yield break;
        long kept = new FileInfo(PartPath).Length;
        var validator = File.ReadAllText(MetaPath).Trim();
        if (kept <= 0 || validator.Length == 0 || validator.Any(c => c is '\r' or '\n')) yield break;
        yield return new("Range", $"bytes={kept}-");
        yield return new("If-Range", validator);
    }

    protected internal override void Respond(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
        m_status = statusCode;
        var etag = headers.GetValueOrDefault("ETag");
        m_validator = etag is { Length: > 0 } && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag : headers.GetValueOrDefault("Last-Modified");
        m_contentRange = headers.GetValueOrDefault("Content-Range");
        if (statusCode >= 400) Discard();
    }

    protected internal override void Begin(long expectedLength)
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        long kept = File.Exists(PartPath) ? new FileInfo(PartPath).Length : 0;
        bool resume = m_status == 206 && kept > 0 && m_contentRange is { } range && range.StartsWith($"bytes {kept}-", StringComparison.Ordinal);
        ResumedFrom = resume ? kept : 0;
        m_file = new FileStream(PartPath, resume ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        // Written now, so a kill mid-transfer leaves a part the next start can continue; a small body's only if it breaks off.
        bool known = m_validator is { Length: > 0 };
        bool recordNow = known && (resume || expectedLength < 0 || expectedLength >= RecordedFromBytes);
        m_validatorPending = known && !recordNow;
        if (recordNow) File.WriteAllText(MetaPath, m_validator!);
        else if (File.Exists(MetaPath)) File.Delete(MetaPath); // an older part's, which this transfer overwrites
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk) => m_file!.Write(chunk);

    protected internal override void Finish()
    {
        try
        {
            m_file!.Dispose();
            m_file = null;
            File.Move(PartPath, Path, overwrite: true);
            if (!m_validatorPending && File.Exists(MetaPath)) File.Delete(MetaPath);
        }
        catch
        {
            Discard();
            throw;
        }
    }

    /// <summary>The transfer broke off: what arrived stays for the next request, when it can be validated.</summary>
    protected internal override void Abandon()
    {
        try { m_file?.Dispose(); }
        catch (IOException) { Discard(); }
        m_file = null;
        if (m_validator is not { Length: > 0 }) { Discard(); return; }
        if (!m_validatorPending || !File.Exists(PartPath)) return;
        m_validatorPending = false;
        try { File.WriteAllText(MetaPath, m_validator); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Discard(); }
    }

    void Discard()
    {
        try { m_file?.Dispose(); } catch (IOException) { }
        m_file = null;
        foreach (var f in new[] { PartPath, MetaPath })
        {
            try { if (File.Exists(f)) File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Failed to delete '{0}': {1}", f, e.Message); }
        }
    }

    public override void Dispose()
    {
        try { m_file?.Dispose(); } catch (IOException) { }
        m_file = null;
        base.Dispose();
    }
}
