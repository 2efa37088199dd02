using KilnEngine;

namespace Selvaro.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // a development tool, not an app mode: repaints the generated artwork of the package resources
        if (args is ["--paint-resources", var folder]) { Resources.LauncherArtwork.WriteAll(folder); return 0; }
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(AppOptions.Help);
            return 0;
        }
        StartupWarmUp.Start();
        Log.MinimumLevel = options.LogLevel;
        ConsoleLogSink.Attach();
        var mark = FirstFrameMark.Watch(options.QuitAfterLine);
        // Before the log file or any cache is touched: a second process on the same folder would spoil both.
        using var folderLock = DataFolderLock.TryAcquire(Path.GetFullPath(options.DataDir ?? AppOptions.DefaultDataDir()), out var busy);
        if (folderLock is null)
        {
            Console.Error.WriteLine(busy);
            return 1;
        }
        using var logFile = Startup.Configure(options);
        Startup.ReportVersionData();
        DiagnosticsOverlay.Install();
        // a development tool only: a player build has no console
        if (Game.GameDefine.VersionInfo.IsDebug) ScriptConsole.Install();
        if (options.Dev && options.Scene is null) Game.DevContentReload.Install();
        else if (options.Dev) ShowcaseReload.Install(options.Scene!);
        if (!options.Headless) return DesktopHost.Run(options, mark);
        mark?.Arm();
        if (options.Scene is null) FirstScene.Open();
        else if (!Showcases.Open(options.Scene)) return 2;
        // A run without a frame count is paced like a real frame rate instead of spinning a core.
        int ran = Engine.Loop.Run(options.Frames, targetFps: options.Frames is null ? Application.TargetFrameRate : 0);
        // the same quit as a window close, so the game's quit hooks run after the last frame
        if (!Engine.Loop.HasQuit) Engine.Loop.RequestQuit();
        Log.Info("Headless run ended after {0} frames", ran);
        return Application.ExitCode;
    }
}
