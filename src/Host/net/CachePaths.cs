namespace Common.Utils;

/// <summary>
/// Checks the parts of a cache path that come from outside (catalog keys, hashes, the cache root), so that no
/// cache file lands outside the persistent data folder.
/// </summary>
static class CachePaths
{
    /// <summary>A relative key of "/"-separated names, none of them "." or "..", without backslashes or a drive.</summary>
    public static bool IsSafeKey(string? key) =>
        !string.IsNullOrEmpty(key) && !Path.IsPathRooted(key) && IsPlainText(key) && key.Split('/').All(IsSafeName);

    /// <summary>One file name: no separator at all.</summary>
    public static bool IsSafeHash(string? hash) => !string.IsNullOrEmpty(hash) && !hash.Contains('/') && IsSafeName(hash);

    /// <summary>The cache root below the persistent data folder (it starts with "/"): no "." or ".." segment.</summary>
    public static bool IsSafeRoot(string? root) =>
        !string.IsNullOrEmpty(root) && IsPlainText(root) && root.Split('/').All(s => s is not "." and not "..");

    static bool IsSafeName(string name) => name.Length > 0 && name is not "." and not ".." && IsPlainText(name);

    static bool IsPlainText(string text) => !text.Contains('\\') && !text.Contains(':') && !text.Any(char.IsControl);
}
