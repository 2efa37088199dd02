/*
 * Walks up from the folder of the running binaries to the first one holding Selvaro.slnx, once at
 * type initialisation, and throws if it reaches the root without one.
 */
namespace Selvaro.Bench.Harness;

/// <summary>The repository the benchmark was built from.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Selvaro.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"Failed to find the repository above '{AppContext.BaseDirectory}': no Selvaro.slnx.");
    }
}
