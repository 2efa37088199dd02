using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using KilnEngine;

namespace Common.Utils;

/// <summary>
/// Where the game's files may be: read and written in the persistent data folder, read in the packaged content
/// (package assets and resources). Every file operation that a script can reach resolves its path here first;
/// a path that leaves those folders (by "..", an absolute path elsewhere or a symbolic link) is refused and logged.
/// Relative paths are taken from the persistent data folder.
/// </summary>
public static class FileSandbox
{
    /// <summary>The full real path of <paramref name="path"/> when it stays inside the allowed folders, else null (logged).</summary>
    public static string? Resolve(string? path, bool write)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (TryResolve(path, write, out var full)) return full;
        Log.Error("Refused file access '{0}': scripts and content may {1} only inside the persistent data folder{2}.",
            path, write ? "write" : "read", write ? "" : " and the packaged content");
        return null;
    }

    /// <summary>As <see cref="Resolve"/>, without the log line.</summary>
    public static bool TryResolve(string path, bool write, out string full)
    {
        full = "";
        if (path.Contains('\0')) return false;
        string candidate;
        try
        {
            candidate = RealPath(Path.GetFullPath(path, Root(Application.PersistentDataPath)));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            return false;
        }
        if (!Inside(candidate, Application.PersistentDataPath)
            && (write || !Inside(candidate, Application.PackageAssetPath) && !Inside(candidate, Application.PackageResourcePath)))
            return false;
        full = candidate;
        return true;
    }

    static bool Inside(string candidate, string root)
    {
        var r = Root(root).TrimEnd('/');
        return r.Length > 0 && (candidate == r || candidate.StartsWith(r + "/", StringComparison.Ordinal));
    }

    // A root's real path is resolved once per root text: every file operation checks against it, and resolving it
    // anew costs a dozen system calls. A root turned into a link later resolves no differently, which only refuses more.
    static string Root(string root) => s_roots.GetOrAdd(root, static r => RealPath(Path.GetFullPath(r)));

    static readonly ConcurrentDictionary<string, string> s_roots = new(StringComparer.Ordinal);

    /// <summary>The path with every symbolic link of its existing part followed; the missing rest appended as it is.</summary>
    static string RealPath(string full)
    {
        var existing = full;
        var rest = "";
        while (!File.Exists(existing) && !Directory.Exists(existing) && new FileInfo(existing).LinkTarget is null)
        {
            var parent = Path.GetDirectoryName(existing);
            if (parent is null) return full;
            rest = Path.Combine(Path.GetFileName(existing), rest);
            existing = parent;
        }
        // A link that cannot be followed (its target missing) could still be written through: refuse it.
        var real = NativeRealPath(existing) ?? throw new IOException("the path holds a link that cannot be followed");
        return rest.Length == 0 ? real : Path.Combine(real, rest.TrimEnd('/'));
    }

    static string? NativeRealPath(string path)
    {
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr p);
}
