namespace KilnEngine;

/// <summary>Facts about the running app and its folders. The executable sets them at start-up.</summary>
public static class Application
{
    public static string Version { get; set; } = "1.0.0";

    public static string Identifier { get; set; } = "com.selvaro.game";

    public static string ProductName { get; set; } = "Selvaro";

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public static bool IsMobilePlatform => Platform != RuntimePlatform.Desktop;

    /// <summary>Writable folder that survives updates (caches, saves, logs).</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "selvaro-data");

    /// <summary>Read-only folder of files shipped with the app ("aa/" lives here).</summary>
    public static string PackageAssetPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Package", "Assets");

    /// <summary>Folder of built-in package resources (templates loaded by path, e.g. "Prefabs/UICanvas").</summary>
    public static string PackageResourcePath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Package", "Resources");

    public static int TargetFrameRate { get; set; } = 60;

    public static bool RunInBackground { get; set; } = true;

    public static bool IsFocused { get; set; } = true;

    public static string SystemLanguage { get; set; } = "English";

    /// <summary>Raised when the platform reports that memory runs low; the app should free what it can.</summary>
    public static event Action? LowMemory;

    /// <summary>Delivers a low-memory report from the platform (or a test) to every subscriber.</summary>
    public static void NotifyLowMemory()
    {
        var handlers = LowMemory;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The process's exit code once the frame loop ends; 0 unless a quit said otherwise.</summary>
    public static int ExitCode { get; set; }

    /// <summary>Ends the app at the end of the current frame.</summary>
    public static void Quit() => Engine.Loop.RequestQuit();

    /// <summary>Ends the app at the end of the current frame with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode)
    {
        ExitCode = exitCode;
        Engine.Loop.RequestQuit();
    }
}
