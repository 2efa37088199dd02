using System.Security.Cryptography;
using Selvaro.ContentBuilder;

namespace Lodestow.Tests;

/// <summary>The sample game built once per test class with a key of the test's own.</summary>
public sealed class BuiltGame : IDisposable
{
    public BuiltGame()
    {
        Root = TestPaths.NewTempDir("built");
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Result = ContentBuild.Run(TestPaths.GameSource, Root, Key);
    }

    public string Root { get; }

    public ECDsa Key { get; }

    public BuildResult Result { get; }

    public string RuntimeDir => Result.RuntimeDir;

    public string CdnDir => Result.CdnDir;

    public void Dispose()
    {
        Key.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
