using System.Text;
using KilnEngine;

namespace Common.Utils;

/// <summary>
/// File operations that never let a failure reach the caller: each "Safe" operation returns its result, or logs one
/// error line and returns false or null. Paths outside the persistent data folder (for reads, also the packaged
/// content) are refused through <see cref="FileSandbox"/>, with the neutral result. Writes go to a temporary name first and are renamed into place, so a
/// failed write never leaves a half-written file under the real name.
/// </summary>
public static class FileHelper
{
    static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static bool FileExists(string path) => Read(path) is { } p && File.Exists(p);

    public static bool DirExists(string path) => Read(path) is { } p && Directory.Exists(p);

    // Every path goes through the file sandbox: outside the data folder (and, for reads, the packaged content)
    // the operation gives its neutral result, and the refusal is logged there.
    static string? Read(string path) => FileSandbox.Resolve(path, write: false);

    static string? Write(string path) => FileSandbox.Resolve(path, write: true);

    /// <summary>
    /// The text from the last "/" (included) up to the last "." (excluded): "/b" for ".../a/b.png"; null when either
    /// is missing. Raises when the last "." comes before the last "/".
    /// </summary>
    public static string? GetFileNameFromUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        int slash = url.LastIndexOf('/');
        int dot = url.LastIndexOf('.');
        if (slash < 0 || dot < 0) return null;
        return url.Substring(slash, dot - slash);
    }

    /// <summary>Creates the folder of <paramref name="filePath"/> with its missing ancestors. Raises on failure.</summary>
    public static bool CheckFileDir(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || Write(filePath) is not { } full) return false;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        return true;
    }

    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes)
    {
        if (string.IsNullOrEmpty(outFile) || Write(outFile) is not { } full) return false;
        try
        {
            WriteReplacing(full, temp => File.WriteAllBytes(temp, outBytes));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    /// <summary>Writes the lines separated (and ended) by a line feed.</summary>
    public static bool SafeWriteAllLines(string outFile, string[] outLines)
    {
        if (string.IsNullOrEmpty(outFile) || Write(outFile) is not { } full) return false;
        try
        {
            var text = new StringBuilder();
            foreach (var line in outLines) text.Append(line).Append('\n');
            WriteReplacing(full, temp => File.WriteAllText(temp, text.ToString(), s_utf8NoBom));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    /// <summary>Writes UTF-8 without a byte-order mark. On failure the target is deleted, so no stale text remains either.</summary>
    public static bool SafeWriteAllText(string outFile, string text)
    {
        if (string.IsNullOrEmpty(outFile) || Write(outFile) is not { } full) return false;
        try
        {
            WriteReplacing(full, temp => File.WriteAllText(temp, text, s_utf8NoBom));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeWriteAllText failed! path = {0} with err = {1}", outFile, e.Message);
            SafeDeleteFile(outFile);
            return false;
        }
    }

    /// <summary>Writes through a temporary file beside the target and renames it over the target.</summary>
    static void WriteReplacing(string path, Action<string> write)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(path)) MakeWritable(path);
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            write(temp);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static byte[]? SafeReadAllBytes(string inFile)
    {
        if (string.IsNullOrEmpty(inFile) || Read(inFile) is not { } full || !File.Exists(full)) return null;
        try
        {
            MakeWritable(full);
            return File.ReadAllBytes(full);
        }
        catch (Exception e)
        {
            Log.Error("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    /// <summary>Lines split at a line feed, a carriage return or both.</summary>
    public static string[]? SafeReadAllLines(string inFile)
    {
        if (string.IsNullOrEmpty(inFile) || Read(inFile) is not { } full || !File.Exists(full)) return null;
        try
        {
            MakeWritable(full);
            return File.ReadAllLines(full);
        }
        catch (Exception e)
        {
            Log.Error("SafeReadAllLines failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    /// <summary>The whole text, UTF-8 with or without a byte-order mark; null (without a log line) for a missing file.</summary>
    public static string? SafeReadAllText(string inFile)
    {
        if (string.IsNullOrEmpty(inFile) || Read(inFile) is not { } full || !File.Exists(full)) return null;
        try
        {
            MakeWritable(full);
            return File.ReadAllText(full);
        }
        catch (Exception e)
        {
            Log.Error("SafeReadAllText failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    /// <summary>The file's bytes as standard Base64. Raises (no bytes to encode) for an empty path or a missing or unreadable file.</summary>
    public static string SafeReadAllBase64(string inFile) => Convert.ToBase64String(SafeReadAllBytes(inFile)!);

    /// <summary>Empties the folder (creating it when missing).</summary>
    public static bool SafeClearDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || Write(folderPath) is not { } full) return false;
        try
        {
            if (Directory.Exists(full)) DeleteDirectory(full);
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message);
            return false;
        }
    }

    /// <summary>Deletes the folder and everything in it; true also when it did not exist.</summary>
    public static bool SafeDeleteDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || Write(folderPath) is not { } full) return false;
        try
        {
            if (Directory.Exists(full)) DeleteDirectory(full);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    /// <summary>Deletes every file below the folder whose name matches the wildcard pattern ("*", "?").</summary>
    public static bool SafeDeleteFiles(string folderPath, string reg = "*.*")
    {
        if (string.IsNullOrEmpty(folderPath) || Write(folderPath) is not { } full || !Directory.Exists(full)) return false;
        try
        {
            foreach (var file in Directory.GetFiles(full, reg, SearchOption.AllDirectories)) SafeDeleteFile(file);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeDeleteFiles failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    /// <summary>Deletes the file, read-only or not; true also when it did not exist.</summary>
    public static bool SafeDeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || Write(filePath) is not { } full) return false;
        try
        {
            if (File.Exists(full))
            {
                MakeWritable(full);
                File.Delete(full);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Moves the source over the destination in one step (the destination is either the old or the new file, never
    /// gone); true, with nothing moved, when the source does not exist.
    /// </summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName) || Write(sourceFileName) is not { } from) return false;
        try
        {
            if (File.Exists(from))
            {
                if (Write(destFileName) is not { } to) return false;
                if (File.Exists(to)) MakeWritable(to);
                MakeWritable(from);
                File.Move(from, to, overwrite: true);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message);
            return false;
        }
    }

    /// <summary>Copies through a temporary file, so a failed copy keeps the old destination whole.</summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || Read(fromFile) is not { } from || !File.Exists(from)) return false;
        if (Write(toFile) is not { } to) return false;
        try
        {
            WriteReplacing(to, temp => File.Copy(from, temp));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message);
            return false;
        }
    }

    /// <summary>Copies every matching file below <paramref name="fromDir"/> to the same relative place under <paramref name="toDir"/>.</summary>
    public static bool SafeCopyDir(string fromDir, string toDir, string reg = "*.*")
    {
        if (string.IsNullOrEmpty(fromDir) || Read(fromDir) is not { } from || !Directory.Exists(from)) return false;
        try
        {
            foreach (var file in Directory.GetFiles(from, reg, SearchOption.AllDirectories))
            {
                // the part after the first occurrence of fromDir, appended as plain text
                var relative = file[(file.IndexOf(from, StringComparison.Ordinal) + from.Length)..];
                SafeCopyFile(file, toDir + relative);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeCopyDir failed! fromDir = {0}, toDir = {1}, with err = {2}", fromDir, toDir, e.Message);
            return false;
        }
    }

    /// <summary>Files in the folder and all its subfolders; a level that cannot be listed is logged and counts what it had.</summary>
    public static long GetFilesCount(string path)
    {
        if (Read(path) is not { } full) return 0;
        long count = 0;
        try
        {
            count += Directory.GetFiles(full).LongLength;
            foreach (var dir in Directory.GetDirectories(path)) count += GetFilesCount(dir);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        return count;
    }

    /// <summary>Deletes the folder bottom-up, clearing read-only flags. Raises on failure.</summary>
    static void DeleteDirectory(string folderPath)
    {
        foreach (var file in Directory.GetFiles(folderPath))
        {
            MakeWritable(file);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(folderPath))
        {
            if (new DirectoryInfo(dir).LinkTarget is not null) Directory.Delete(dir); // the link only, never what it points at
            else DeleteDirectory(dir);
        }
        Directory.Delete(folderPath, false);
    }

    static void MakeWritable(string path) => File.SetAttributes(path, FileAttributes.Normal);
}
