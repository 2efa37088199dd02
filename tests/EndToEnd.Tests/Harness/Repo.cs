namespace EndToEnd.Tests.Harness;

/// <summary>Paths of the repository and of the built programs the end-to-end tests run.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Selvaro.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Failed to find the repository root: no Selvaro.slnx above the test folder.");
    }

    /// <summary>The built app next to the tests (the test project references it, so it is built with them).</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Selvaro.dll");
}
