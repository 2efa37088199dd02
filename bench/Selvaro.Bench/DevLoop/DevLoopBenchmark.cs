using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using KilnEngine;
using Selvaro.App;
using Selvaro.Bench.Harness;
using Selvaro.Bench.Loop;
using Selvaro.ContentBuilder;
using Selvaro.DevServer;

namespace Selvaro.Bench.DevLoop;

/// <summary>
/// The developer's loop. (1) From a script file's save to the running game's first frame that runs the new text:
/// the app (headless, 60 fps, --dev) beside the watch builder and the dev server on loopback, a copy of game/
/// edited once per round; the same for a showcase scene (--scene pages --dev), from the save of its script to the
/// first frame of the scene opened again on it. (2) The diagnostics overlay's cost while hidden: frames of a scene of 2,000 behaviours
/// with the overlay installed and hidden against the same scene without it, rounds interleaved.
/// </summary>
public static class DevLoopBenchmark
{
    const int RoundCount = 7;
    const double ReloadGoalMs = 1000, OverlayGoal = 1.02;

    public static void Run(BenchRecord record)
    {
        MeasureOverlay(record);
        var work = Directory.CreateTempSubdirectory("selvaro-bench-devloop-").FullName;
        try { MeasureReload(work, record).GetAwaiter().GetResult(); }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    static void MeasureOverlay(BenchRecord record)
    {
        const int frames = 3000, pairs = 15;
        var without = new List<double>();
        var with = new List<double>();
        for (int round = 0; round < pairs * 2 + 2; round++)
        {
            bool overlay = round % 2 == 1;
            Engine.Reset();
            for (int i = 0; i < 2000; i++) new Node("B" + i).AddComponent<CountingBehaviour>();
            if (overlay) DiagnosticsOverlay.Install();
            for (int i = 0; i < 200; i++) Engine.Loop.Step(1f / 60f); // warm
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) Engine.Loop.Step(1f / 60f);
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
            if (round >= 2) (overlay ? with : without).Add(us); // the first pair warms the JIT
        }
        Engine.Reset();
        // each pair ran back to back, so its ratio sees one machine load; the median of the pairs' ratios
        record.Side("frame of 2,000 behaviours, no overlay", "us", without, "F1");
        record.Side("the same with the overlay hidden", "us", with, "F1");
        record.Ratio("overlay hidden / none", "the same with the overlay hidden", "frame of 2,000 behaviours, no overlay", ReferenceKind.Baseline, Samples.Ratios(with, without), OverlayGoal, atMost: true);
    }

    static async Task MeasureReload(string work, BenchRecord record)
    {
        var repo = Repo.Root;
        var source = Path.Combine(work, "game");
        CopyTree(Path.Combine(repo, "game"), source);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(work, "signing.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var output = Path.Combine(work, "content");
        var build = ContentBuild.Run(source, output, key);
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, CdnFolder = build.CdnDir });

        using var builder = Started(new ProcessStartInfo("dotnet", [Built(repo, "tools", "ContentBuilder", "ContentBuilder.dll"), "watch", source, "--out", output, "--key", keyFile]));
        var app = new ProcessStartInfo(Built(repo, "src", "App", "Selvaro"), ["--headless", "--dev", "--data-dir", Path.Combine(work, "data"), "--package-dir", build.PackageDir]);
        app.Environment["SELVARO_Gateway__Dev__0"] = server.GatewayUrl;
        builder.Wait("Watching '");
        using (var game = Started(app))
        {
            game.Wait("Watching content at '");
            var login = Path.Combine(source, "Assets", "Scripts", "Game", "UI", "Login.txt");
            var times = Rounds(game, login, "Log.Info(\"Login screen shown\")", "Login screen shown");
            record.Target("reload: save to the first frame running it", "ms", new Samples(times), ReloadGoalMs, atMost: true);
        }
        var sceneApp = new ProcessStartInfo(app.FileName, ["--headless", "--scene", "pages", "--dev", "--data-dir", Path.Combine(work, "scene-data"), "--package-dir", build.PackageDir]);
        using (var scene = Started(sceneApp))
        {
            scene.Wait("Pages showcase ready");
            var pages = Path.Combine(source, "Assets", "Showcases", "Pages", "Pages.txt");
            var times = Rounds(scene, pages, "Log.Info(\"Pages showcase ready\")", "Pages showcase ready");
            record.Target("scene reload: save to the first frame running it", "ms", new Samples(times), ReloadGoalMs, atMost: true);
        }
    }

    /// <summary>Saves <paramref name="file"/> with a new log line each round; the times from save to that line.</summary>
    static List<double> Rounds(Child app, string file, string statement, string line)
    {
        var original = File.ReadAllText(file);
        var times = new List<double>();
        for (int round = 0; round <= RoundCount; round++)
        {
            var marker = $"{line} in round {round}";
            long saved = Stopwatch.GetTimestamp();
            File.WriteAllText(file, original.Replace(statement, $"Log.Info(\"{marker}\")"));
            long shown = app.Wait(marker);
            if (round > 0) times.Add(Stopwatch.GetElapsedTime(saved, shown).TotalMilliseconds); // round 0 warms both sides
        }
        return times;
    }

    /// <summary>A child process whose output lines are timed as they arrive.</summary>
    sealed class Child : IDisposable
    {
        readonly Process m_process;
        readonly BlockingCollection<(string Line, long At)> m_lines = new();
        readonly List<string> m_seen = new();

        public Child(ProcessStartInfo start)
        {
            start.RedirectStandardOutput = start.RedirectStandardError = true;
            start.Environment.Remove("DISPLAY");
            m_process = new Process { StartInfo = start };
            m_process.OutputDataReceived += (_, e) => { if (e.Data is not null) m_lines.Add((e.Data, Stopwatch.GetTimestamp())); };
            m_process.ErrorDataReceived += (_, e) => { if (e.Data is not null) m_lines.Add((e.Data, Stopwatch.GetTimestamp())); };
            m_process.Start();
            m_process.BeginOutputReadLine();
            m_process.BeginErrorReadLine();
        }

        /// <summary>Waits for a line containing <paramref name="text"/>; gives the time it arrived.</summary>
        public long Wait(string text)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            while (DateTime.UtcNow < deadline)
            {
                if (!m_lines.TryTake(out var item, TimeSpan.FromMilliseconds(200))) continue;
                m_seen.Add(item.Line);
                if (item.Line.Contains(text, StringComparison.Ordinal)) return item.At;
            }
            throw new TimeoutException($"Failed to see '{text}' from '{m_process.StartInfo.FileName}': last lines:\n{string.Join("\n", m_seen.TakeLast(20))}");
        }

        public void Dispose()
        {
            try { if (!m_process.HasExited) m_process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            m_process.WaitForExit();
            m_process.Dispose();
        }
    }

    static Child Started(ProcessStartInfo start) => new(start);

    static string Built(string repo, string folder, string project, string file)
    {
        var path = Path.Combine(repo, folder, project, "bin", "Release", "net10.0", file);
        if (!File.Exists(path)) throw new FileNotFoundException($"Failed to find '{path}': build {folder}/{project} in Release first (./run does).");
        return path;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

}
