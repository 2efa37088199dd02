namespace Lodestow.Tests;

/// <summary>Folders the tests need: the repository's sample game and fresh temporary folders.</summary>
public static class TestPaths
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Selvaro.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Failed to find the repository root from the test folder.");
        }
    }

    public static string GameSource => Path.Combine(RepoRoot, "game");

    public static string NewTempDir(string tag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"lodestow-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Copies a folder tree (the fixture of a test that then damages its copy).</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
