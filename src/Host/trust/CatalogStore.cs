using System.Collections;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Networking;

namespace Common.Utils;

/// <summary>
/// Where the launcher keeps the server's catalog: the cached catalog and its ".hash" twin are replaced together, and
/// only by a downloaded catalog that matches the downloaded hash, carries a signature that verifies against the trusted
/// key, reads as a usable catalog and is not older than the newest content already accepted. A refused download leaves
/// the previous pair as it was.
/// </summary>
public static class CatalogStore
{
    /// <summary>
    /// Frame task: downloads <paramref name="url"/> to a temporary name beside <paramref name="cachePath"/>, checks it and
    /// moves it into place, then writes <paramref name="remoteHash"/> to <paramref name="hashPath"/>. <paramref name="done"/>
    /// hears the finished request and why the catalog was refused (null when it was stored).
    /// </summary>
    public static IEnumerator Fetch(string url, string remoteHash, string cachePath, string hashPath, HTTPProgress? progress, Action<WebRequest, string?> done)
    {
        var temp = cachePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        WebRequest? request = null;
        HTTPManager.Instance.DownloadFile(url, temp, r => request = r, progress, 0);
        while (request is null) yield return null;
        CatalogDocument? catalog = null;
        string? refusal = request.Result == WebRequestResult.Success && request.ResponseCode == 200
            ? Check(temp, remoteHash, url, out catalog)
            : $"the download ended with {(request.ResponseCode > 0 ? "HTTP " + request.ResponseCode : request.Error)}";
        if (refusal is null && !Replace(temp, cachePath, hashPath, remoteHash)) refusal = "it could not be stored in the cache folder";
        if (FileHelper.FileExists(temp)) FileHelper.SafeDeleteFile(temp);
        if (refusal is null) ContentTrust.Accept(catalog!);
        else Log.Warning("Catalog '{0}' refused: {1}. The cached catalog stays as it was.", url, refusal);
        done(request, refusal);
    }

    /// <summary>Why the downloaded file cannot become the cached catalog, or null when it can.</summary>
    internal static string? Check(string file, string remoteHash, string source, out CatalogDocument? catalog)
    {
        catalog = null;
        if (!string.Equals(Game.GameLauncher.Md5Hex(file), remoteHash.Trim(), StringComparison.Ordinal)) return "it does not match its hash file";
        try
        {
            var data = ContentCatalogData.Parse(File.ReadAllBytes(file), source);
            data.CreateLocator(); // every location and type name must resolve now, not when the game needs it
            catalog = data.Document;
        }
        catch (ContentException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return ContentTrust.DowngradeRefusal(catalog);
    }

    /// <summary>The folder below the cache folder that keeps the last complete catalog pair an update replaced.</summary>
    public const string PREVIOUS_FOLDER = "previous";

    /// <summary>Where the previous pair of a cached catalog or hash file is kept.</summary>
    public static string PreviousOf(string cachedFile) => Path.Combine(Path.GetDirectoryName(cachedFile)!, PREVIOUS_FOLDER, Path.GetFileName(cachedFile));

    static bool Replace(string temp, string cachePath, string hashPath, string remoteHash)
    {
        // The content being replaced stays playable: when it is complete (and not known to fail), its pair is kept for an
        // offline start or a crash-loop fall-back; its bundles stay cached until newer versions push them out.
        if (Game.OfflineStart.CompleteCache(cachePath, hashPath, quiet: true) is long current && !Game.CrashLoopGuard.IsBad(current))
        {
            FileHelper.SafeCopyFile(cachePath, PreviousOf(cachePath));
            FileHelper.SafeCopyFile(hashPath, PreviousOf(hashPath));
        }
        // Catalog first: a kill between the two renames leaves a catalog that mismatches the old hash, which the next
        // start's cache check drops, never a hash that vouches for the wrong catalog.
        return FileHelper.SafeRenameFile(temp, cachePath) && FileHelper.SafeWriteAllText(hashPath, remoteHash.Trim());
    }
}
