using KilnEngine;

namespace Game;

/// <summary>
/// Reader of the package asset folder (files shipped inside the app, e.g. "aa/version.txt"). Paths are relative
/// to the folder; one that would leave it is refused.
/// </summary>
public static class PackageAssets
{
    static string? s_root;

    /// <summary>Fixes the folder the reader serves; later changes of the application facts do not move it.</summary>
    public static void Init() => s_root = Path.GetFullPath(Application.PackageAssetPath);

    static string Root => s_root ?? Path.GetFullPath(Application.PackageAssetPath);

    public static bool Exists(string relativePath) => Resolve(relativePath) is { } p && File.Exists(p);

    /// <summary>The whole text of the file, or null (logged) when it is missing or unreadable.</summary>
    public static string? ReadAllText(string relativePath)
    {
        var path = Resolve(relativePath);
        if (path is null) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to read package asset '{0}': {1}", relativePath, e.Message);
            return null;
        }
    }

    static string? Resolve(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
        Log.Error("Failed to read package asset '{0}': the path leaves the package folder.", relativePath);
        return null;
    }
}
