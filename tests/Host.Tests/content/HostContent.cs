using System.Security.Cryptography;
using Common.Extend;
using Common.Utils;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;
using Selvaro.ContentBuilder;

namespace Host.Tests.Content;

/// <summary>The sample game built once (with a key of the tests' own) into a package folder and a CDN folder.</summary>
public sealed class BuiltPackage : IDisposable
{
    public BuiltPackage() : this(GameSource) { }

    /// <summary>Builds another source tree (a fixture of its own) the same way.</summary>
    internal BuiltPackage(string source)
    {
        Root = Path.Combine(Path.GetTempPath(), "host-content-" + Guid.NewGuid().ToString("N"));
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Result = ContentBuild.Run(source, Root, Key);
    }

    public static string GameSource
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Selvaro.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "game");
        }
    }

    public string Root { get; }

    public ECDsa Key { get; }

    public BuildResult Result { get; }

    public void Dispose()
    {
        Key.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// A fresh world started the way the launcher starts content: bundle map from the package catalog, content system
/// initialised, the host's providers and transform installed.
/// </summary>
public sealed class HostContent : IDisposable
{
    public const string Cdn = "http://cdn.test";

    readonly string m_savedPackage = Application.PackageAssetPath;
    readonly string m_savedData = Application.PersistentDataPath;

    public HostContent(BuiltPackage package, string? packageDir = null, bool initialize = true, bool customDownloader = false)
    {
        Engine.Reset();
        GameDefine.VersionInfo.Reset();
        GameDefine.VersionInfo.TarStr = $"s = {{ custom_downloader = \"{(customDownloader ? "true" : "false")}\", }}";
        DataDir = Path.Combine(Path.GetTempPath(), "host-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Application.PackageAssetPath = packageDir ?? package.Result.PackageDir;
        GameDefine.ASSETS_CDN_URL = Cdn;
        RuntimeProperties.SetPropertyValue("Game.GameDefine.ASSETS_CDN_URL", Cdn);
        if (!initialize) return;
        ResManager.Instance.GetAssetBundleMap(File.ReadAllText(Path.Combine(ContentSystem.RuntimePath, "catalog.json")));
        var init = ResManager.Instance.AutoUpdateInitializeAsync(this, null);
        Until(() => init.IsDone);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        LodestowEx.Init();
        LodestowEx.ResetTransformFunc();
    }

    public string DataDir { get; }

    public static int Until(Func<bool> done, double seconds = 60) => Host.Tests.Net.Frames.Until(done, seconds);

    /// <summary>One frame of the scheduler: the resource manager starts queued loads, then the engine runs the frame.</summary>
    public static void Frame()
    {
        ResManager.Instance.OnUpdate();
        Engine.Loop.Step(1f / 60f);
    }

    public static void FramesUntil(Func<bool> done, double seconds = 60) => Until(() =>
    {
        ResManager.Instance.OnUpdate();
        return done();
    }, seconds);

    public void Dispose()
    {
        Engine.Reset();
        GameDefine.VersionInfo.Reset();
        GameDefine.ASSETS_CDN_URL = "";
        Application.PackageAssetPath = m_savedPackage;
        Application.PersistentDataPath = m_savedData;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A CDN stand-in: URLs under <see cref="HostContent.Cdn"/> are files of a folder.</summary>
public sealed class FolderTransport(string folder) : IContentTransport
{
    public List<string> Fetched { get; } = new();

    string FileOf(string url)
    {
        var file = Path.Combine(folder, url[(HostContent.Cdn.Length + 1)..]);
        if (!url.StartsWith(HostContent.Cdn + "/", StringComparison.Ordinal) || !File.Exists(file))
            throw new HttpRequestException($"Failed to fetch '{url}': HTTP 404 Not Found.");
        lock (Fetched) Fetched.Add(url);
        return file;
    }

    public Task<byte[]> GetAsync(string url, CancellationToken cancel) => File.ReadAllBytesAsync(FileOf(url), cancel);

    public async Task DownloadAsync(string url, string path, Action<long, long>? progress, CancellationToken cancel)
    {
        var bytes = await File.ReadAllBytesAsync(FileOf(url), cancel);
        await File.WriteAllBytesAsync(path, bytes, cancel);
        progress?.Invoke(bytes.Length, bytes.Length);
    }
}
