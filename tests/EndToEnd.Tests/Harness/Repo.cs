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

    /// <summary>
    /// The app as its own build left it (the test project references it, so it is built with them, in the same
    /// configuration). Running it from its own folder keeps its own runtime configuration and package folder.
    /// </summary>
    /// <summary>The content builder as its own build left it.</summary>
    public static string ContentBuilderDll => Path.Combine(Root, "tools", "ContentBuilder", "bin", Configuration, "net10.0", "ContentBuilder.dll");

    public static string AppDll => Path.Combine(Root, "src", "App", "bin", Configuration, "net10.0", "Selvaro.dll");

    /// <summary>The build configuration of the tests ("Debug" or "Release"), read from their output folder.</summary>
    static string Configuration => new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent?.Name ?? "Debug";
}
