using System.Security.Cryptography;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;
using Selvaro.ContentBuilder;
using Selvaro.DevServer;

namespace EndToEnd.Tests.Update;

/// <summary>
/// One installed app and its servers for an update scenario: the sample game built from a private copy of
/// game/ (so a test may edit it), the package build the app starts from, a CDN folder served by the dev
/// gateway + CDN on a free loopback port, a data folder and a virtual display. Everything is removed at the end.
/// </summary>
public sealed class UpdateWorld : IAsyncDisposable
{
    public static readonly TimeSpan Generous = TimeSpan.FromMinutes(3);
    public const string RemoteGroups = "scripts,res_prefabs,res_textures";

    readonly ECDsa m_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly List<RunningProcess> m_apps = new();
    int m_builds;

    UpdateWorld(string root)
    {
        Root = root;
        Source = Path.Combine(root, "game");
        CopyTree(Path.Combine(Repo.Root, "game"), Source);
        Package = Path.Combine(root, "package");
        Cdn = Path.Combine(root, "cdn");
        Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Cdn);
        Display = new VirtualDisplay(1280, 720);
    }

    public string Root { get; }
    public string Source { get; }
    public string Package { get; }
    public string Cdn { get; }
    public string Data { get; }
    public VirtualDisplay Display { get; }
    public RunningDevServer Server { get; private set; } = null!;

    /// <summary>More environment for the apps this world starts (settings overrides such as the game server's port).</summary>
    public Dictionary<string, string> AppEnvironment { get; } = new();

    /// <summary>
    /// Builds the content, installs its package build as the app's and publishes its CDN tree, then starts the server;
    /// with <paramref name="https"/> the server speaks HTTPS with a development authority of this world's own, which the
    /// app then trusts by file, and plain HTTP is not allowed.
    /// </summary>
    public static async Task<UpdateWorld> StartAsync(bool https = false)
    {
        var world = new UpdateWorld(Directory.CreateTempSubdirectory("selvaro-update-").FullName);
        var build = world.Build();
        CopyTree(build.PackageDir, world.Package);
        world.Publish(build);
        var certs = https ? Path.Combine(world.Root, "certs") : null;
        world.Server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, CdnFolder = world.Cdn, CertificateFolder = certs });
        if (certs is not null) world.m_https = DevCertificates.Ensure(certs).CaFile;
        return world;
    }

    string? m_https;

    /// <summary>Builds the current source tree into a fresh output folder; each build's content version is one more unless given.</summary>
    public BuildResult Build(long? contentVersion = null, bool rollback = false)
    {
        ++m_builds;
        return ContentBuild.Run(Source, Path.Combine(Root, $"build{m_builds}"), m_key, remoteGroups: RemoteGroups.Split(','),
            contentVersion: contentVersion ?? m_builds, rollback: rollback);
    }

    /// <summary>Signs a file of the CDN tree again after a test changed it, as the builder would have.</summary>
    public void Resign(string file) =>
        File.WriteAllBytes(file + KilnEngine.Lodestow.DetachedSignature.Suffix, KilnEngine.Lodestow.DetachedSignature.Sign(File.ReadAllBytes(file), m_key));

    /// <summary>Makes a build's CDN tree the one the server answers with.</summary>
    public void Publish(BuildResult build)
    {
        foreach (var f in Directory.GetFiles(Cdn)) File.Delete(f);
        CopyTree(build.CdnDir, Cdn);
    }

    /// <summary>Replaces one entry of a version file (table text), e.g. "min_ver" in the CDN's or "channel" in the package's.</summary>
    public static void SetVersionEntry(string file, string key, string value)
    {
        var text = File.ReadAllText(file);
        var entry = new Regex($"(\\[\"{key}\"\\]|\\b{key})\\s*=\\s*\"[^\"]*\"");
        text = entry.IsMatch(text) ? entry.Replace(text, $"{key} = \"{value}\"", 1) : text.Replace("{", $"{{\n    {key} = \"{value}\",", StringComparison.Ordinal);
        File.WriteAllText(file, text);
    }

    public string PackageVersionFile => Path.Combine(Package, "aa", "version.txt");
    public string CdnVersionFile => Path.Combine(Cdn, "version.txt");

    /// <summary>Settings overrides (SELVARO_...) every app of this world starts with.</summary>
    public Dictionary<string, string> Settings { get; } = new();

    /// <summary>Flags added to every app this world starts (e.g. "--dev").</summary>
    public List<string> AppFlags { get; } = [];

    /// <summary>
    /// Starts the content builder's watch mode on this world's source, writing where the app's package and the
    /// server's CDN folder are, signed with this world's key, as <c>./run --dev</c> does for game/.
    /// </summary>
    public RunningProcess StartWatchBuilder()
    {
        var keyFile = Path.Combine(Root, "keys", "signing.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        File.WriteAllText(keyFile, m_key.ExportPkcs8PrivateKeyPem());
        var builder = new RunningProcess("dotnet", [Repo.ContentBuilderDll, "watch", Source, "--out", Root, "--key", keyFile, "--remote", RemoteGroups], null, Root);
        m_apps.Add(builder);
        builder.WaitForLine("^Watching '", Generous);
        return builder;
    }

    /// <summary>Starts the installed app in a window on the virtual display; gateways default to this world's server.</summary>
    public RunningProcess StartApp(params string[] gateways)
    {
        var env = Display.Environment;
        foreach (var (key, value) in Settings) env[key] = value;
        var list = gateways.Length > 0 ? gateways : [Server.GatewayUrl];
        for (int i = 0; i < list.Length; i++) env[$"SELVARO_Gateway__Dev__{i}"] = list[i];
        foreach (var (key, value) in AppEnvironment) env[key] = value;
        if (m_https is not null)
        {
            env["SELVARO_Http__TrustedCaFile"] = m_https;
            env["SELVARO_Http__AllowPlainHttp"] = "false";
        }
        var app = new RunningProcess("dotnet", [Repo.AppDll, "--log-level", "debug", "--data-dir", Data, "--package-dir", Package, .. AppFlags], env, AppContext.BaseDirectory);
        m_apps.Add(app);
        return app;
    }

    /// <summary>Waits for the hint dialog and clicks its button where the app says it is.</summary>
    public void ClickHintButton(RunningProcess app, int seen = 0)
    {
        var lines = WaitForLines(app, @"Hint dialog button at \((\d+), (\d+)\)", seen + 1);
        var m = Regex.Match(lines[seen], @"\((\d+), (\d+)\)");
        Answer(app, () => Display.Click(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)));
    }

    /// <summary>Answers the dialog on screen with <paramref name="press"/>, until the app says it was answered.</summary>
    static void Answer(RunningProcess app, Action press) => PressUntil(app, press, "Hint dialog answered");

    /// <summary>
    /// Makes <paramref name="press"/> until the app prints a line matching <paramref name="pattern"/> after it: a slow
    /// frame on a loaded machine can miss a press, so it is made again when nothing came within a while (three times
    /// at most). Gives the presses made.
    /// </summary>
    public static int PressUntil(RunningProcess app, Action press, string pattern)
    {
        int from = app.Lines.Count;
        for (int attempt = 1; ; attempt++)
        {
            press();
            try
            {
                app.WaitForLine(pattern, attempt < 3 ? TimeSpan.FromSeconds(20) : Generous, from);
                return attempt;
            }
            catch (TimeoutException) when (attempt < 3 && !app.HasExited) { }
        }
    }

    /// <summary>Waits for the hint dialog and answers it with Enter (its one button has the focus).</summary>
    public void PressEnterOnHint(RunningProcess app, int seen = 0)
    {
        WaitForLines(app, @"Hint dialog button at", seen + 1);
        var window = Display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Answer(app, () =>
        {
            Display.Xdotool("windowfocus", "--sync", window);
            // held past a frame: a press and release between two polls of the window would not be seen
            Display.Xdotool("keydown", "Return", "sleep", "0.2", "keyup", "Return");
        });
    }

    /// <summary>Waits until the app printed <paramref name="count"/> lines matching <paramref name="pattern"/>.</summary>
    public static List<string> WaitForLines(RunningProcess app, string pattern, int count)
    {
        var regex = new Regex(pattern);
        var deadline = DateTime.UtcNow + Generous;
        while (true)
        {
            var hits = app.Lines.Where(l => regex.IsMatch(l)).ToList();
            if (hits.Count >= count) return hits;
            if (DateTime.UtcNow > deadline || app.HasExited)
                throw new TimeoutException($"The app printed {hits.Count} of {count} lines /{pattern}/. Output:\n{app.Tail()}");
            Thread.Sleep(100);
        }
    }

    public PngImage ScreenUntil(Func<PngImage, bool> ok, string what) => Display.ScreenUntil(Root, ok, what, Generous);

    /// <summary>A gateway address where nothing listens: the network is down.</summary>
    public static string DeadGateway => $"http://127.0.0.1:{FreePort.Next()}/update_addr?";

    public string CacheFile(string name) => Path.Combine(Data, "com.kiln.lodestow", name);

    /// <summary>Files under the cache folder whose names say they were never finished.</summary>
    public IEnumerable<string> PartialCacheFiles()
    {
        var cache = Path.Combine(Data, "com.kiln.lodestow");
        return Directory.Exists(cache)
            ? Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal))
            : [];
    }

    public void StopApps()
    {
        foreach (var a in m_apps) a.Dispose();
        m_apps.Clear();
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public async ValueTask DisposeAsync()
    {
        StopApps();
        await Server.DisposeAsync();
        Display.Dispose();
        m_key.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
