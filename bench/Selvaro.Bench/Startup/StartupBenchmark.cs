using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Selvaro.App;
using Selvaro.Bench.Ui;
using Selvaro.ContentBuilder;
using Selvaro.DevServer;

namespace Selvaro.Bench.Startup;

/// <summary>
/// Start-up with a warm cache: the app (headless) from process start to the end of the first frame drawn after the
/// sample game's login screen appeared, against LÖVE 11 starting a minimal game to its first drawn frame (on its
/// own Xvfb display). The content is built without remote groups and served by the dev gateway + CDN on loopback;
/// one untimed start of each fills the caches, then the timed starts alternate so all see the same machine load.
/// </summary>
public static class StartupBenchmark
{
    const int Runs = 7;
    const double Goal = 1.5;
    const string WelcomeLine = "Login screen shown";
    const string LoveMarker = "love first frame drawn";

    const string LoveMain = $$"""
        -- Minimal game: draws one text and quits after the first frame.
        local drawn = false
        function love.draw()
          love.graphics.print("Selvaro start-up peer", 10, 10)
          if not drawn then
            drawn = true
            io.write("{{LoveMarker}}\n")
            io.flush()
            love.event.quit()
          end
        end
        """;

    public static bool Run()
    {
        var work = Directory.CreateTempSubdirectory("selvaro-bench-startup-").FullName;
        try { return Measure(work).GetAwaiter().GetResult(); }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<bool> Measure(string work)
    {
        var repo = RepoRoot();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var build = ContentBuild.Run(Path.Combine(repo, "game"), Path.Combine(work, "content"), key);
        var loveGame = Directory.CreateDirectory(Path.Combine(work, "love")).FullName;
        File.WriteAllText(Path.Combine(loveGame, "main.lua"), LoveMain);

        await using var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, CdnFolder = build.CdnDir });
        using var display = VirtualDisplay.Start(800, 600);
        var dataDir = Path.Combine(work, "data");
        var paced = AppStart(repo, build.PackageDir, dataDir, server.GatewayUrl, paced: true);
        var unpaced = AppStart(repo, build.PackageDir, dataDir, server.GatewayUrl, paced: false);
        var love = () => new ProcessStartInfo("love", [loveGame]);

        // untimed: fills the app's data folder (catalog, caches) and the system's file cache for both
        MarkedProcess.TimeToLine(paced(), FirstFrameMark.PREFIX);
        MarkedProcess.TimeToLine(love(), LoveMarker);
        var pacedRuns = new List<(double Milliseconds, string Line)>();
        var unpacedRuns = new List<(double Milliseconds, string Line)>();
        var loveTimes = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            pacedRuns.Add(MarkedProcess.TimeToLine(paced(), FirstFrameMark.PREFIX));
            unpacedRuns.Add(MarkedProcess.TimeToLine(unpaced(), FirstFrameMark.PREFIX));
            loveTimes.Add(MarkedProcess.TimeToLine(love(), LoveMarker).Milliseconds);
        }

        var pacedTimes = pacedRuns.Select(r => r.Milliseconds).ToList();
        var unpacedTimes = unpacedRuns.Select(r => r.Milliseconds).ToList();
        double loveMedian = Median(loveTimes), ratio = Median(pacedTimes) / loveMedian;
        bool met = ratio <= Goal;
        Console.WriteLine($"startup LÖVE 11 (minimal game under Xvfb, to its first frame): median {loveMedian:F0} ms of {Runs} [{Figures(loveTimes)}]");
        Console.WriteLine($"startup app (headless, warm cache, to the first frame of the login screen, 60 fps): median {Median(pacedTimes):F0} ms [{Figures(pacedTimes)}], frames [{Frames(pacedRuns)}]");
        Console.WriteLine($"startup app, loop not paced (the work alone): median {Median(unpacedTimes):F0} ms [{Figures(unpacedTimes)}] = {Median(unpacedTimes) / loveMedian:F2}x LÖVE");
        Console.WriteLine($"startup: app at 60 fps / LÖVE = {ratio:F2}x (goal: at most {Goal:F1}x) {(met ? "met" : "MISSED")}");
        return met;
    }

    /// <summary>
    /// Start info of one headless app run against the dev server, quitting after the login screen's first frame.
    /// Paced runs hold 60 frames per second as a player's would; a frame count lifts the pacing.
    /// </summary>
    static Func<ProcessStartInfo> AppStart(string repo, string packageDir, string dataDir, string gateway, bool paced)
    {
        var exe = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", "Selvaro");
        if (!File.Exists(exe)) throw new FileNotFoundException($"Failed to find the app '{exe}': build src/App in Release first.");
        return () =>
        {
            List<string> args = ["--headless", "--data-dir", dataDir, "--package-dir", packageDir, "--quit-after-line", WelcomeLine];
            if (!paced) args.AddRange(["--frames", int.MaxValue.ToString(CultureInfo.InvariantCulture)]);
            var start = new ProcessStartInfo(exe, args);
            start.Environment["SELVARO_Gateway__Dev__0"] = gateway;
            start.Environment.Remove("DISPLAY");
            return start;
        };
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Selvaro.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"Failed to find the repository above '{AppContext.BaseDirectory}': no Selvaro.slnx.");
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    static string Figures(IEnumerable<double> values) => string.Join(", ", values.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)));

    /// <summary>The frame numbers the app's mark lines report.</summary>
    static string Frames(IEnumerable<(double, string Line)> runs) =>
        string.Join(", ", runs.Select(r => Regex.Match(r.Line, @"frame (\d+)").Groups[1].Value));
}
