using System.Collections;
using System.Text;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Networking;

namespace Common.Utils;

/// <summary>
/// The server's version file ("version.txt" beside the catalog) and its detached signature ("version.txt.sig"). It
/// steers the client (minimum app version, cache clearing, the downloader), so it is size-capped, verified against the
/// trusted key and parsed before it is used or kept; a copy that fails any check is never cached, and a cached copy
/// that fails is deleted.
/// </summary>
public static class ServerVersionData
{
    public const int MAX_BYTES = 16 * 1024;

    /// <summary>Seconds either request may take; the files are a few hundred bytes.</summary>
    public const int TIMEOUT_SECONDS = 30;

    /// <summary>
    /// Frame task: fetches the file and its signature; on success stores both at <paramref name="cachePath"/> and calls
    /// <paramref name="done"/> with the file's request and its text; otherwise with the request and null (logged).
    /// </summary>
    public static IEnumerator Fetch(string url, string cachePath, Action<WebRequest, string?> done)
    {
        using var data = Bounded(url, MAX_BYTES);
        using var signature = Bounded(url + DetachedSignature.Suffix, DetachedSignature.MaxLength);
        // Both at once: asking for the signature only once the data has come would cost the start a frame.
        data.Send();
        signature.Send();
        yield return data;
        if (data.Result == WebRequestResult.DataProcessingError) Log.Warning("Server version data '{0}' refused: {1}", url, data.Error);
        if (data.Result != WebRequestResult.Success || data.ResponseCode != 200) { done(data, null); yield break; }
        if (!signature.IsDone) yield return signature;
        var sig = signature.Result == WebRequestResult.Success && signature.ResponseCode == 200 ? signature.DownloadHandler?.Data : null;
        var bytes = data.DownloadHandler?.Data ?? [];
        var text = Check(bytes, sig, out var refusal);
        if (text is null)
        {
            Log.Warning("Server version data '{0}' refused: {1}.", url, refusal);
            done(data, null);
            yield break;
        }
        if (!FileHelper.SafeWriteAllBytes(cachePath + DetachedSignature.Suffix, sig!) || !FileHelper.SafeWriteAllBytes(cachePath, bytes))
            Delete(cachePath);
        done(data, text);
    }

    /// <summary>The cached copy's text when it still passes every check; a copy that does not is deleted with its signature.</summary>
    public static string? ReadCached(string cachePath)
    {
        if (!FileHelper.FileExists(cachePath)) return null;
        string? text = null, refusal;
        try
        {
            var sigPath = cachePath + DetachedSignature.Suffix;
            if (new FileInfo(cachePath).Length > MAX_BYTES) refusal = $"it is larger than {MAX_BYTES} bytes";
            else if (!File.Exists(sigPath) || new FileInfo(sigPath).Length > DetachedSignature.MaxLength) refusal = "it carries no signature";
            else text = Check(File.ReadAllBytes(cachePath), File.ReadAllBytes(sigPath), out refusal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { refusal = e.Message; }
        if (text is not null) return text;
        Log.Warning("Cached server version data '{0}' dropped: {1}.", cachePath, refusal);
        Delete(cachePath);
        return null;
    }

    /// <summary>The text of version data that is small enough, signed by the trusted key and parses; else null and why.</summary>
    internal static string? Check(byte[] bytes, byte[]? signature, out string? refusal)
    {
        refusal = null;
        if (bytes.Length > MAX_BYTES) { refusal = $"it is larger than {MAX_BYTES} bytes"; return null; }
        if (ContentTrust.Key is not { } key) { refusal = "no trusted key is installed"; return null; }
        if (signature is null) { refusal = "it carries no signature"; return null; }
        if (!DetachedSignature.Verify(bytes, signature, key, out refusal)) return null;
        var text = new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        if (HostLuaTable.ParseFromStringEx(text) is null) { refusal = "it does not parse as table text"; return null; }
        return text;
    }

    static WebRequest Bounded(string url, int maxBytes) =>
        new(url, "GET", new BufferDownloadHandler(maxBytes)) { Timeout = TIMEOUT_SECONDS };

    static void Delete(string cachePath)
    {
        FileHelper.SafeDeleteFile(cachePath);
        FileHelper.SafeDeleteFile(cachePath + DetachedSignature.Suffix);
    }
}
