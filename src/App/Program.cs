using KilnEngine;

namespace Selvaro.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = args.Contains("--headless");
        int? frames = null;
        var i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) frames = n;
        Log.Message += e => Console.WriteLine($"[{e.Level}] {e.Message}");
        Log.Info("Selvaro starting ({0})", headless ? "headless" : "window");
        Engine.Loop.Run(frames);
        return 0;
    }
}
