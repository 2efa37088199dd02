namespace Selvaro.App;

/// <summary>
/// One process per data folder: "selvaro.lock" in the folder, held open exclusively for the life of the process (the
/// system releases it when the process ends, however it ends). A second app on the same folder is refused before it
/// touches the log or the caches.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "selvaro.lock";

    readonly FileStream m_file;

    DataFolderLock(FileStream file) => m_file = file;

    /// <summary>The lock, or null with the message to show when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? refusal)
    {
        refusal = null;
        var path = Path.Combine(folder, FILE_NAME);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            using (var writer = new StreamWriter(file, leaveOpen: true)) writer.Write(Environment.ProcessId);
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            refusal = $"Failed to start: the data folder '{folder}' is in use by another Selvaro process. Quit that one, or start this one with --data-dir <another folder>.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            refusal = $"Failed to start: the data folder '{folder}' cannot be written ({e.Message}). Start with --data-dir <a writable folder>.";
            return null;
        }
    }

    public void Dispose() => m_file.Dispose();
}
