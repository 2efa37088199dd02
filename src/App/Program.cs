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
            Console.Error.WriteLine(AppOptions.USAGE);
            return 2;
        }
        ConsoleLogSink.Attach();
        var mark = FirstFrameMark.Watch(options.QuitAfterLine);
        using var logFile = Startup.Configure(options);
        Startup.ReportVersionData();
        if (!options.Headless) return DesktopHost.Run(options, mark);
        mark?.Arm();
        if (options.Scene is null) FirstScene.Open();
        else if (!Showcases.Open(options.Scene)) return 2;
        // A run without a frame count is paced like a real frame rate instead of spinning a core.
        Engine.Loop.Run(options.Frames, targetFps: options.Frames is null ? Application.TargetFrameRate : 0);
        return Application.ExitCode;
    }
}
