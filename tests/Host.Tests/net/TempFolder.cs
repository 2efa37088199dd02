namespace Host.Tests.Net;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "selvaro-http-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    string? m_previousDataPath;

    /// <summary>Makes this folder the persistent data folder (the only one the file helpers write in) until disposed.</summary>
    public TempFolder AsDataFolder()
    {
        m_previousDataPath ??= KilnEngine.Application.PersistentDataPath;
        KilnEngine.Application.PersistentDataPath = Path;
        return this;
    }

    public string File(string relative, byte[] content)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, content);
        return full;
    }

    public void Dispose()
    {
        if (m_previousDataPath is not null) KilnEngine.Application.PersistentDataPath = m_previousDataPath;
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { } // a child process may still hold a file for a moment; the temp folder is swept anyway
    }
}
