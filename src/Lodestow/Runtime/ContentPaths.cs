namespace KilnEngine.Lodestow;

/// <summary>
/// Which files the content system may open. Local paths must lie inside the content runtime folder, the cache
/// folder or a folder the host trusts explicitly; anything else (including "..") is refused.
/// </summary>
public static class ContentPaths
{
    static readonly List<string> s_trusted = new();

    /// <summary>Lets the content system open files below <paramref name="folder"/> (the host's own download cache).</summary>
    public static void TrustFolder(string folder)
    {
        var full = Normalise(folder);
        if (!s_trusted.Contains(full)) s_trusted.Add(full);
    }

    internal static void Reset() => s_trusted.Clear();

    public static bool IsRemote(string path) =>
        path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The full local path for <paramref name="path"/>, or an error text when it leaves the allowed folders.</summary>
    public static string ResolveLocal(string path, out string? error)
    {
        error = null;
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = new Uri(path).LocalPath;
        if (path.Length == 0 || path.Contains('\0')) { error = "the path is empty"; return ""; }
        if (path.Replace('\\', '/').Split('/').Contains("..")) { error = "the path contains '..'"; return ""; }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "the path is malformed";
            return "";
        }
        foreach (var root in Roots())
            if (IsUnder(full, root)) return full;
        error = "the path is outside the content runtime folder and the cache folder";
        return "";
    }

    /// <summary>True for a plain file or folder name: no separators, no "..", nothing rooted.</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0', ':']) < 0;

    static IEnumerable<string> Roots()
    {
        yield return Normalise(ContentSystem.RuntimePath);
        yield return Normalise(BundleCache.Root);
        foreach (var t in s_trusted) yield return t;
    }

    static string Normalise(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    static bool IsUnder(string full, string root) =>
        full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full == root;
}
