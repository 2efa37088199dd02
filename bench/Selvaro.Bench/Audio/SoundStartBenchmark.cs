using System.Diagnostics;
using System.Security.Cryptography;
using Common.Extend;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;
using Selvaro.Bench.Harness;
using Selvaro.ContentBuilder;

namespace Selvaro.Bench.Audio;

/// <summary>
/// 64 sound effects started in one frame with their clip already loaded: CPU time of 64 <c>AudioManager.PlaySound</c>
/// calls (pool, id, the resource manager's shared record, a copy of the clip, play, end watching) against the least the
/// engine does for the same burst (the limit): the manager keeps at most five idle sources, so a burst of 64 finds five
/// and adds 59; the limit takes five ready sources, adds 59 with the manager's settings and plays the clip on all 64.
/// 64 ready sources playing (no source to add) are measured for scale. The sides alternate round by round, the order
/// rotating; between rounds every effect ends, so each round starts from five idle sources, as a burst in the game
/// does. Warm-up rounds first (at least 200 and 2 s), long enough for the code of every side to reach its steady
/// compilation. Goal: at most 1.5x.
/// </summary>
public static class SoundStartBenchmark
{
    const int Sounds = 64;
    const int Rounds = 101;
    const int WarmUpRounds = 200;
    static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(2);
    const double Goal = 1.5;
    const string Clip = "Assets/Res/Audio/Bench/tick.wav";

    public static void Run(BenchRecord record)
    {
        var root = Path.Combine(Path.GetTempPath(), "selvaro-bench-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            SetUpContent(root);
            var manager = AudioManager.Instance;
            var clip = LoadedClip(manager);
            var ready = ReadySources("Ready", Sounds);
            var pool = ReadySources("Limit", AudioManager.poolCount);

            var managerUs = new List<double>();
            var limitUs = new List<double>();
            var readyUs = new List<double>();
            int maxIdle = 0;
            var sides = new (List<double> Into, Func<double> Measure)[]
            {
                (managerUs, () => ManagerRound(manager, ref maxIdle)),
                (limitUs, () => LimitRound(pool, clip)),
                (readyUs, () => ReadyRound(ready, clip)),
            };
            // Warm-up by rounds and by time: the runtime compiles hot code again, optimised, in the background and
            // only once its calls have been counted for a while, and a round takes well under a millisecond.
            var warming = Stopwatch.StartNew();
            int warmUpRounds = 0;
            for (; warmUpRounds < WarmUpRounds || warming.Elapsed < WarmUpTime; warmUpRounds++)
                foreach (var side in sides) side.Measure();
            double warmUpSeconds = warming.Elapsed.TotalSeconds;
            for (int round = 0; round < Rounds; round++)
                for (int k = 0; k < sides.Length; k++)
                {
                    var side = sides[(k + round) % sides.Length];
                    side.Into.Add(side.Measure());
                }
            record.Note($"{Sounds} starts in one frame per round, {AudioManager.poolCount} of them on idle sources; {warmUpRounds} warm-up rounds in {warmUpSeconds:F1} s");
            record.Side("AudioManager.PlaySound x64", "us", managerUs, "F1");
            record.Side("5 ready + 59 new sources, Play x64", "us", limitUs, "F1");
            record.Side("64 ready sources, Play x64 (for scale)", "us", readyUs, "F1");
            record.Ratio("PlaySound / the same burst in the engine", "AudioManager.PlaySound x64", "5 ready + 59 new sources, Play x64", ReferenceKind.Limit, Samples.Ratios(managerUs, limitUs), Goal, atMost: true);
            record.Ratio("PlaySound / 64 ready sources", "AudioManager.PlaySound x64", "64 ready sources, Play x64", ReferenceKind.Baseline, Samples.Ratios(managerUs, readyUs), double.NaN, atMost: true);
            record.Target("idle sources after a burst (highest)", "sources", new Samples([maxIdle]), AudioManager.poolCount, atMost: true);
        }
        finally
        {
            Engine.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Builds a one-clip source tree (a 50 ms tone) and starts the content the way the launcher does.</summary>
    static void SetUpContent(string root)
    {
        var source = Path.Combine(root, "source", "Assets", "Res", "Audio", "Bench");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "tick.wav.tone"), """{ "rate": 22050, "seconds": 0.05, "notes": [ { "at": 0, "length": 0.05, "hz": 1000 } ] }""");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var built = ContentBuild.Run(Path.Combine(root, "source"), Path.Combine(root, "out"), key);
        Engine.Reset();
        Application.PersistentDataPath = Path.Combine(root, "data");
        Application.PackageAssetPath = built.PackageDir;
        ResManager.Instance.GetAssetBundleMap(File.ReadAllText(Path.Combine(ContentSystem.RuntimePath, "catalog.json")));
        var init = ContentSystem.InitializeAsync();
        Until(() => init.IsDone);
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException("Failed to start the benchmark's content: " + init.OperationException?.Message);
        LodestowEx.Init();
        LodestowEx.ResetTransformFunc();
    }

    /// <summary>
    /// Loads the clip's shared record and keeps it filed under an owner of its own, so that it stays loaded while the
    /// effects release their filings; gives the clip for the other side.
    /// </summary>
    static AudioClip LoadedClip(AudioManager manager)
    {
        bool held = false;
        ResManager.Instance.LuaAPI_ALoadSync(Clip, "SoundStartBenchmark", _ => held = true);
        Until(() => held);
        bool ended = false;
        manager.PlaySound(Clip, false, () => ended = true);
        Until(() => ended);
        var handle = ContentSystem.LoadAssetAsync<AudioClip>(Clip);
        Until(() => handle.IsDone);
        return handle.Result ?? throw new InvalidOperationException($"Failed to load '{Clip}' for the benchmark.");
    }

    static double ManagerRound(AudioManager manager, ref int maxIdle)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Sounds; i++) manager.PlaySound(Clip, false);
        double us = clock.Elapsed.TotalMicroseconds;
        if (manager.Node.GetComponents<AudioSource>().Count(s => s.IsPlaying) < Sounds) throw new InvalidOperationException("Failed to measure: the clip was not loaded, so the effects did not start within the calls.");
        Until(() => manager.PlayingSoundCount == 0);
        Engine.Loop.Step(1f / 60f); // the surplus sources go at the end of a frame
        maxIdle = Math.Max(maxIdle, manager.IdleSourceCount);
        return us;
    }

    static AudioSource[] ReadySources(string name, int count)
    {
        var node = new Node(name);
        var sources = new AudioSource[count];
        for (int i = 0; i < count; i++) { sources[i] = node.AddComponent<AudioSource>(); sources[i].PlayOnAwake = false; }
        return sources;
    }

    /// <summary>The same burst with nothing but the engine: five ready sources, 59 added as the manager adds them, 64 plays.</summary>
    static double LimitRound(AudioSource[] pool, AudioClip clip)
    {
        var node = pool[0].Node;
        var added = new AudioSource[Sounds - pool.Length];
        var clock = Stopwatch.StartNew();
        foreach (var s in pool)
        {
            s.Clip = clip;
            s.Play();
        }
        for (int i = 0; i < added.Length; i++)
        {
            var s = added[i] = node.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Volume = 1f;
            s.Clip = clip;
            s.Play();
        }
        double us = clock.Elapsed.TotalMicroseconds;
        Until(() => Array.TrueForAll(pool, s => !s.IsPlaying));
        foreach (var s in pool) s.Clip = null; // as the manager leaves its idle sources
        foreach (var s in added) KilnObject.Destroy(s);
        Engine.Loop.Step(1f / 60f);
        return us;
    }

    /// <summary>For scale, not the same work: every source of the burst is ready, none is added.</summary>
    static double ReadyRound(AudioSource[] sources, AudioClip clip)
    {
        var clock = Stopwatch.StartNew();
        foreach (var s in sources)
        {
            s.Clip = clip;
            s.Play();
        }
        double us = clock.Elapsed.TotalMicroseconds;
        Until(() => Array.TrueForAll(sources, s => !s.IsPlaying));
        return us;
    }

    static void Until(Func<bool> done)
    {
        for (int frame = 0; !done(); frame++)
        {
            if (frame > 100_000) throw new TimeoutException("Failed to finish a benchmark round: still waiting after 100,000 frames.");
            ResManager.Instance.OnUpdate();
            Engine.Loop.Step(1f / 60f);
        }
    }
}
