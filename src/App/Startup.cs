using Game;
using KilnEngine;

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
        Application.Version = typeof(Startup).Assembly.GetName().Version?.ToString(3) ?? Application.Version;
        FileLogSink? sink = null;
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            sink = new FileLogSink(Path.Combine(Application.PersistentDataPath, LOG_FILE_NAME));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to open log file in '{0}': {1}", Application.PersistentDataPath, e.Message);
        }
        DeploymentSettings.Current = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FILE_NAME));
        Log.Info("Selvaro {0} on {1}, data folder '{2}', settings '{3}'",
            Application.Version, Application.Platform, Application.PersistentDataPath, DeploymentSettings.Current.Source);
        return sink;
    }
}
