using System.Diagnostics;
using System.Security.Cryptography;
using Selvaro.App;
using Selvaro.Bench.Ui;
using Selvaro.ContentBuilder;
using Selvaro.DevServer;

namespace Selvaro.Bench.Startup;

/// <summary>
/// Start-up with a warm cache: the app (headless) from process start to the end of the first frame drawn after the
/// sample game's welcome screen appeared, against LÖVE 11 starting a minimal game to its first drawn frame (on its
/// own Xvfb display). The content is built without remote groups and served by the dev gateway + CDN on loopback;
/// one untimed start of each fills the caches, then the timed starts alternate so both see the same machine load.
/// </summary>
public static class StartupBenchmark
{
    const int Runs = 7;
    const double Goal = 1.5;
    const string WelcomeLine = "Welcome screen shown";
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
        var app = AppStart(repo, build.PackageDir, Path.Combine(work, "data"), server.GatewayUrl);
        var love = new ProcessStartInfo("love", [loveGame]);

        MarkedProcess.MillisecondsToLine(app(), FirstFrameMark.PREFIX);
        MarkedProcess.MillisecondsToLine(love, LoveMarker);
        var appTimes = new List<double>();
        var loveTimes = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            appTimes.Add(MarkedProcess.MillisecondsToLine(app(), FirstFrameMark.PREFIX));
            loveTimes.Add(MarkedProcess.MillisecondsToLine(love, LoveMarker));
        }

        double appMedian = Median(appTimes), loveMedian = Median(loveTimes), ratio = appMedian / loveMedian;
        bool met = ratio <= Goal;
        Console.WriteLine($"startup app (headless, warm cache, to the first frame of the welcome screen): median {appMedian:F0} ms of {Runs} [{Figures(appTimes)}]");
        Console.WriteLine($"startup LÖVE (minimal game under Xvfb, to its first frame): median {loveMedian:F0} ms of {Runs} [{Figures(loveTimes)}]");
        Console.WriteLine($"startup: app / LÖVE = {ratio:F2}x (goal: at most {Goal:F1}x) {(met ? "met" : "MISSED")}");
        return met;
    }

    /// <summary>Start info of one headless app run against the dev server, quitting after the welcome screen's first frame.</summary>
    static Func<ProcessStartInfo> AppStart(string repo, string packageDir, string dataDir, string gateway)
    {
        var exe = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", "Selvaro");
        if (!File.Exists(exe)) throw new FileNotFoundException($"Failed to find the app '{exe}': build src/App in Release first.");
        return () =>
        {
            var start = new ProcessStartInfo(exe, ["--headless", "--data-dir", dataDir, "--package-dir", packageDir, "--quit-after-line", WelcomeLine]);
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

    static string Figures(IEnumerable<double> values) => string.Join(", ", values.Select(v => v.ToString("F0")));
}
