using System.Globalization;
using System.Security.Cryptography;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Utils;

/// <summary>
/// The client's end of the trust chain: the packaged public key that every catalog, server version file and plain
/// bundle list must verify against, and the highest content version accepted from a server, which only rises.
/// </summary>
public static class ContentTrust
{
    public const string HIGHEST_VERSION_FILE = "content-version.txt";

    /// <summary>The trusted key, or null when the package carries none or an unusable one (the installation is damaged).</summary>
    public static ECDsa? Key => ContentSystem.LoadPackagedCatalogKey();

    static string HighestPath => Path.Combine(GameDefine.ASSET_CACHED_PATH, HIGHEST_VERSION_FILE);

    /// <summary>The highest content version accepted from a server so far; 0 before the first.</summary>
    public static long HighestAccepted =>
        long.TryParse(FileHelper.FileExists(HighestPath) ? FileHelper.SafeReadAllText(HighestPath) : null, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Why a catalog offered by a server is refused as a downgrade, or null when it may be used.</summary>
    public static string? DowngradeRefusal(CatalogDocument catalog)
    {
        long highest = HighestAccepted;
        if (catalog.ContentVersion >= highest || catalog.Rollback) return null;
        return $"its content version {catalog.ContentVersion} is older than version {highest}, which this device already accepted";
    }

    /// <summary>Remembers a catalog accepted from a server; the remembered version never goes down (a signed rollback leaves it).</summary>
    public static void Accept(CatalogDocument catalog)
    {
        if (catalog.ContentVersion <= HighestAccepted) return;
        if (!FileHelper.SafeWriteAllText(HighestPath, catalog.ContentVersion.ToString(CultureInfo.InvariantCulture)))
            Log.Warning("Failed to remember content version {0}.", catalog.ContentVersion);
    }
}
