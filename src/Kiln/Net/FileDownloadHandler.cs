namespace KilnEngine.Networking;

/// <summary>
/// Streams the response body into a file. The body goes to a temporary name beside the target and is renamed onto
/// the target only when it arrived whole, so a failed or aborted request leaves no partial file and keeps any older
/// file at the target. An error answer (status 400 and above) is never written.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    FileStream? m_file;
    string? m_tempPath;

    public FileDownloadHandler(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Failed to create file download: the target path is empty.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The target file.</summary>
    public string Path { get; }

    protected internal override bool TakesErrorBody => false;

    protected internal override void Begin(long expectedLength)
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_tempPath = $"{Path}.{Guid.NewGuid():N}.part";
        m_file = new FileStream(m_tempPath, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            // Unbuffered: the request hands over large chunks already, and a per-file buffer would cost more than it saves.
            BufferSize = 0,
            PreallocationSize = expectedLength > 1024 * 1024 ? expectedLength : 0,
        });
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk) => m_file!.Write(chunk);

    protected internal override void Finish()
    {
        try
        {
            m_file!.Dispose();
            m_file = null;
            File.Move(m_tempPath!, Path, overwrite: true);
            m_tempPath = null;
        }
        catch
        {
            Abandon();
            throw;
        }
    }

    protected internal override void Abandon()
    {
        try { m_file?.Dispose(); }
        catch (IOException) { } // the file is deleted next; a failed flush changes nothing
        m_file = null;
        if (m_tempPath is null) return;
        try { File.Delete(m_tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Failed to delete '{0}': {1}", m_tempPath, e.Message); }
        m_tempPath = null;
    }

    public override void Dispose()
    {
        Abandon();
        base.Dispose();
    }
}
