using Common.Utils;
using System.Runtime.InteropServices;
using Game;
using KilnEngine;
using KilnEngine.Text;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>Start-up steps shared by the headless and the window paths of the app.</summary>
public static class Startup
{
    public const string LOG_FILE_NAME = "selvaro.log";

    /// <summary>
    /// Sets the application facts from the options, loads the deployment settings and opens the log file in the
    /// persistent data folder. The returned sink (null when the file cannot be opened) closes the file.
    /// </summary>
    public static FileLogSink? Configure(AppOptions options)
    {
        Application.Platform = options.Platform;
        Application.PersistentDataPath = Path.GetFullPath(options.DataDir ?? AppOptions.DefaultDataDir());
        if (options.PackageDir is not null) Application.PackageAssetPath = Path.GetFullPath(options.PackageDir);
        Application.Version = typeof(Startup).Assembly.GetName().Version?.ToString(3) ?? Application.Version;
        FileLogSink? sink = null;
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            sink = new FileLogSink(Path.Combine(Application.PersistentDataPath, LOG_FILE_NAME));
            StartFailureScreen.LogFilePath = sink.Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to open log file in '{0}': {1}", Application.PersistentDataPath, e.Message);
        }
        QuitOnInterrupt();
        DeploymentSettings.Current = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FILE_NAME));
        ApplyWebSecurity(DeploymentSettings.Current);
        Log.Info("Selvaro {0} on {1}, data folder '{2}', settings '{3}'",
            Application.Version, Application.Platform, Application.PersistentDataPath, DeploymentSettings.Current.Source);
        CacheSweep.Run(GameDefine.ASSET_CACHED_PATH);
        InstallTextEngine();
        return sink;
    }

    /// <summary>Plain HTTP only where the settings allow it; HTTPS against the system's roots or the one authority they name.</summary>
    static void ApplyWebSecurity(DeploymentSettings settings)
    {
        KilnEngine.Networking.WebRequest.DefaultStallTimeout = settings.StallTimeoutSeconds;
        if (settings.FreeSpaceBytes is long free) FreeSpace.Provider = _ => free;
        KilnEngine.Networking.WebSecurity.AllowPlainHttp = settings.AllowPlainHttp;
        if (settings.TrustedCaFile.Length == 0) return;
        var file = Path.GetFullPath(settings.TrustedCaFile, AppContext.BaseDirectory);
        try
        {
            KilnEngine.Networking.WebSecurity.TrustOnlyRootsFrom(file);
            Log.Info("HTTPS certificates are checked against the authority in '{0}' only", file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // Fails closed: with an unreadable authority file no HTTPS certificate is accepted.
            KilnEngine.Networking.WebSecurity.TrustNothing();
            Log.Error("Failed to read the trusted authority '{0}': {1} No HTTPS server will be trusted.", file, e.Message);
        }
    }

    /// <summary>Shaping, bidirectional layout and glyph pictures come from the text libraries; without them text shows as boxes.</summary>
    static void InstallTextEngine()
    {
        if (ShapingTextEngine.TryCreate(out var error) is { } engine) TextEngine.Current = engine;
        else Log.Error("Failed to start the text engine: {0} Text is drawn as boxes (install the packages of tools/scripts/native-packages.txt).", error);
    }

    /// <summary>Ctrl+C and a stop signal quit the app at the end of a frame, so quit hooks run and logs are complete.</summary>
    static void QuitOnInterrupt()
    {
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            MainThread.Post(Application.Quit);
        };
        s_stopSignal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            MainThread.Post(Application.Quit);
        });
    }

    static PosixSignalRegistration? s_stopSignal;

    /// <summary>Logs the packaged version data the host read (or that it found none and uses the defaults).</summary>
    public static void ReportVersionData()
    {
        var file = Path.Combine(Application.PackageAssetPath, GameDefine.ASSET_VERSION_INFO_LOCAL);
        var channel = GameDefine.VersionInfo.Channel; // the first read loads the file
        Log.Info("Version data '{0}'{1}: channel {2}, app_ver {3} ({4}), res_ver {5}, gateway {6}, debug {7}, enable_update {8}",
            file, string.IsNullOrEmpty(GameDefine.VersionInfo.SrcStr) ? " (none, defaults)" : "",
            channel, GameDefine.VersionInfo.AppVer, GameDefine.VersionInfo.AppVerCode,
            GameDefine.VersionInfo.ResVer, GameDefine.VersionInfo.CurGateway ?? "-", GameDefine.VersionInfo.IsDebug,
            GameDefine.VersionInfo.EnableUpdate);
    }
}
