using KilnEngine;

namespace Selvaro.App;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    public const string USAGE = "Usage: Selvaro [--headless] [--frames N] [--data-dir DIR] [--platform android|ios] [--scene NAME] [--package-dir DIR] [--quit-after-line TEXT]";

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

    /// <summary>Parses <paramref name="args"/>; on a bad argument gives null and the reason in <paramref name="error"/>.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new AppOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames" when int.TryParse(next, out var frames) && frames >= 0:
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--data-dir" when !string.IsNullOrWhiteSpace(next):
                    options = options with { DataDir = next };
                    i++;
                    break;
                case "--package-dir" when !string.IsNullOrWhiteSpace(next):
                    options = options with { PackageDir = next };
                    i++;
                    break;
                case "--quit-after-line" when !string.IsNullOrEmpty(next):
                    options = options with { QuitAfterLine = next };
                    i++;
                    break;
                case "--platform" when next is "android" or "ios":
                    options = options with { Platform = next == "android" ? RuntimePlatform.Android : RuntimePlatform.IPhone };
                    i++;
                    break;
                case "--scene" when next is not null && next.Length > 0 && next.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'):
                    options = options with { Scene = next };
                    i++;
                    break;
                case "--frames" or "--data-dir" or "--platform" or "--scene" or "--package-dir" or "--quit-after-line":
                    error = $"Failed to read option '{arg}': {(next is null ? "it needs a value" : $"'{next}' is not a valid value")}.";
                    return null;
                default:
                    error = $"Failed to read option '{arg}': unknown option.";
                    return null;
            }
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
