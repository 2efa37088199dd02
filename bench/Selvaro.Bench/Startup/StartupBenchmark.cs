using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Selvaro.App;
using Selvaro.Bench.Harness;
using Selvaro.Bench.Ui;
using Selvaro.ContentBuilder;
using Selvaro.DevServer;

namespace Selvaro.Bench.Startup;

/// <summary>
/// Start-up with a warm cache: the app (headless) from process start to the end of the first frame drawn after the
/// sample game's login screen appeared, against LÖVE 11 starting a minimal game to its first drawn frame (on its
/// own Xvfb display). The content is built without remote groups and served by the dev gateway + CDN on loopback;
/// one untimed start of each fills the caches, then the timed starts alternate so all see the same machine load.
/// LÖVE does less (no content, no scripts of a game), yet it is a peer, not a bound: a baseline.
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

    public static void Run(BenchRecord record)
    {
        var work = Directory.CreateTempSubdirectory("selvaro-bench-startup-").FullName;
        try { Measure(work, record).GetAwaiter().GetResult(); }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    static async Task Measure(string work, BenchRecord record)
    {
        var repo = Repo.Root;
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
        record.Note("app: headless, warm cache, from process start to the end of the first frame drawn after the login screen; LÖVE 11: a minimal game under Xvfb to its first frame");
        record.Note($"frames of the paced runs: [{Frames(pacedRuns)}]; of the unpaced runs: [{Frames(unpacedRuns)}]");
        record.Side("LÖVE 11", "ms", loveTimes, "F0");
        record.Side("app at 60 fps", "ms", pacedTimes, "F0");
        record.Side("app, loop not paced", "ms", unpacedTimes, "F0");
        record.Ratio("app at 60 fps / LÖVE", "app at 60 fps", "LÖVE 11", ReferenceKind.Baseline, Samples.Ratios(pacedTimes, loveTimes), Goal, atMost: true);
        record.Ratio("app unpaced / LÖVE", "app, loop not paced", "LÖVE 11", ReferenceKind.Baseline, Samples.Ratios(unpacedTimes, loveTimes), Goal, atMost: true);
        record.Target("frame of the first welcome frame, 60 fps", "frame", new Samples(pacedRuns.Select(r => FrameOf(r.Line))), double.NaN, atMost: true);
    }

    /// <summary>
    /// Start info of one headless app run against the dev server, quitting after the login screen's first frame.
    /// Paced runs hold 60 frames per second as a player's would; a frame count lifts the pacing.
    /// </summary>
    static Func<ProcessStartInfo> AppStart(string repo, string packageDir, string dataDir, string gateway, bool paced)
    {
        var exe = Path.Combine(repo, "build", "app", "Selvaro");
        if (!File.Exists(exe)) throw new FileNotFoundException($"Failed to find the app '{exe}': publish it first (tools/scripts/publish-app.sh, as ./run and bench/run do).");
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

    /// <summary>The frame numbers the app's mark lines report.</summary>
    static string Frames(IEnumerable<(double, string Line)> runs) => string.Join(", ", runs.Select(r => FrameOf(r.Line)));

    static double FrameOf(string line) =>
        double.TryParse(Regex.Match(line, @"frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture, out var frame) ? frame : double.NaN;
}
