using KilnEngine;

namespace Selvaro.App;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; null runs until the app quits.</summary>
    public int? Frames { get; init; }

    /// <summary>The persistent data folder; null uses the user's data folder.</summary>
    public string? DataDir { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>A showcase scene to open instead of the game (e.g. "world-gallery"); names are lower-case words and dashes.</summary>
    public string? Scene { get; init; }

    /// <summary>The package asset folder (where "aa/" lives); null uses the one shipped beside the executable.</summary>
    public string? PackageDir { get; init; }

    /// <summary>Quits after the first frame drawn once a log line containing this text appeared (start-up measurements).</summary>
    public string? QuitAfterLine { get; init; }

    /// <summary>Log entries below this level are dropped; debug adds the test hooks (e.g. dialog button positions).</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>Development: take every new content build while running (see <c>DevContentReload</c>, and <c>ShowcaseReload</c> for a scene).</summary>
    public bool Dev { get; init; }

    /// <summary>"--help" or "-h": print <see cref="Help"/> and exit 0.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>The one table of flags: parsing, the usage line and the help are made from it.</summary>
    public static readonly IReadOnlyList<AppFlag> Flags =
    [
        new("--headless", null, "no window: the engine's null backends and the fixed-step frame loop",
            (o, _) => o with { Headless = true }),
        new("--frames", "N", "quit after N frames, through the same quit as closing the window",
            (o, v) => int.TryParse(v, out var n) && n >= 0 ? o with { Frames = n } : null),
        new("--data-dir", "DIR", "the persistent data folder (default $XDG_DATA_HOME/selvaro, else ~/.local/share/selvaro)",
            (o, v) => string.IsNullOrWhiteSpace(v) ? null : o with { DataDir = v }),
        new("--package-dir", "DIR", "the package asset folder holding aa/ (default Package/Assets beside the executable)",
            (o, v) => string.IsNullOrWhiteSpace(v) ? null : o with { PackageDir = v }),
        new("--platform", "android|ios", "behave as the Android or iOS build; the mouse makes touches",
            (o, v) => v switch
            {
                "android" => o with { Platform = RuntimePlatform.Android },
                "ios" => o with { Platform = RuntimePlatform.IPhone },
                _ => null,
            }),
        new("--scene", "NAME", "open a showcase scene instead of the game",
            (o, v) => Showcases.Names.Contains(v) ? o with { Scene = v } : null),
        new("--dev", null, "development: take every new content build while running; a --scene opens again on each build of its package folder (./run --dev also rebuilds game/ on save)",
            (o, _) => o with { Dev = true }),
        new("--log-level", "debug|info", "debug also logs the test hooks that end-to-end tests read",
            (o, v) => v switch { "debug" => o with { LogLevel = LogLevel.Debug }, "info" => o with { LogLevel = LogLevel.Info }, _ => null }),
        new("--quit-after-line", "TEXT", "quit after the first frame drawn once a log line containing TEXT appeared (start-up measurements)",
            (o, v) => string.IsNullOrEmpty(v) ? null : o with { QuitAfterLine = v }),
        new("--help", null, "print this help and exit (also -h)", (o, _) => o with { ShowHelp = true }),
    ];

    /// <summary>One line: "Usage: Selvaro [--headless] [--frames N] ...".</summary>
    public static string Usage => "Usage: Selvaro " + string.Join(" ", Flags.Select(f => $"[{f.Synopsis}]"));

    /// <summary>The usage line, one line per flag, and the scene names.</summary>
    public static string Help
    {
        get
        {
            int width = Flags.Max(f => f.Synopsis.Length);
            var lines = new List<string> { Usage, "", "Flags:" };
            lines.AddRange(Flags.Select(f => $"  {f.Synopsis.PadRight(width)}  {f.Help}"));
            lines.Add("");
            lines.Add("Scenes: " + string.Join(", ", Showcases.Names));
            lines.Add("");
            lines.Add("Environment: SELVARO_<Section>__<Key> overrides a deployment setting (see README);");
            lines.Add("  SELVARO_SIMULATE_NOTCH=top[,bottom] shrinks the safe area; with ./run, SELVARO_CHANNEL=NAME builds");
            lines.Add("  the package for another channel (e.g. middleeast, right to left).");
            return string.Join("\n", lines) + "\n";
        }
    }

    /// <summary>Parses <paramref name="args"/>; on a bad argument gives null and the reason in <paramref name="error"/>.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new AppOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] == "-h" ? "--help" : args[i];
            var flag = Flags.FirstOrDefault(f => f.Name == arg);
            if (flag is null)
            {
                error = $"Failed to read option '{args[i]}': unknown option.";
                return null;
            }
            string? value = null;
            if (flag.Value is not null)
            {
                value = i + 1 < args.Count ? args[++i] : null;
                if (value is null)
                {
                    error = $"Failed to read option '{arg}': it needs a value ({flag.Value}).";
                    return null;
                }
            }
            var next = flag.Apply(options, value ?? "");
            if (next is null)
            {
                var known = flag.Name == "--scene" ? $" (known: {string.Join(", ", Showcases.Names)})" : $" ({flag.Value})";
                error = $"Failed to read option '{arg}': '{value}' is not a valid value{known}.";
                return null;
            }
            options = next;
        }
        return options;
    }

    /// <summary>The user's data folder for the app: $XDG_DATA_HOME/selvaro, else ~/.local/share/selvaro.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "selvaro");
    }
}
