using System.Security.Cryptography;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Lodestow.Tests;

/// <summary>A fresh engine world whose content runtime folder and persistent data folder are the test's own.</summary>
public sealed class ContentWorld : IDisposable
{
    public const string CdnProperty = "Game.GameDefine.ASSETS_CDN_URL";

    readonly string m_savedData = Application.PersistentDataPath;

    public ContentWorld(string runtimeDir, ECDsa key)
    {
        Engine.Reset();
        DataDir = TestPaths.NewTempDir("data");
        Application.PersistentDataPath = DataDir;
        ContentSystem.RuntimePath = runtimeDir;
        ContentSystem.CatalogPublicKey = key;
        // Bundles resolve to the package copies unless a test points the CDN elsewhere.
        RuntimeProperties.SetPropertyValue(CdnProperty, runtimeDir);
    }

    public string DataDir { get; }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous time.</summary>
    public static int Until(Func<bool> done, double seconds = 60) => Engine.Loop.StepUntil(done, TimeSpan.FromSeconds(seconds));

    public static ContentHandle Wait(ContentHandle handle)
    {
        Until(() => !handle.IsValid() || handle.IsDone);
        return handle;
    }

    public static ContentHandle<T> Wait<T>(ContentHandle<T> handle)
    {
        Wait(handle.Untyped);
        return handle;
    }

    /// <summary>Initialises from the runtime settings and waits for it.</summary>
    public static void Initialize()
    {
        var init = Wait(ContentSystem.InitializeAsync());
        Assert.Equal(OperationStatus.Succeeded, init.Status);
    }

    public void Dispose()
    {
        Application.PersistentDataPath = m_savedData;
        Engine.Reset();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
