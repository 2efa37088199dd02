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
        using var logFile = Startup.Configure(options);
        Startup.ReportVersionData();
        Engine.Loop.Run(options.Frames);
        return 0;
    }
}
