using System.Text.Json;
using Common.Template;
using KilnEngine;

namespace Game.SDK.Backends;

/// <summary>
/// What the desktop's SDK backends were asked to do: every call goes to the log and, as one JSON object per line,
/// to "sdk_calls.jsonl" in the persistent data folder. Secrets are masked before anything is written. Tests read
/// <see cref="Calls"/> and make chosen calls fail with <see cref="FailNext"/>.
/// </summary>
public static class SdkRecorder
{
    public const string FILE_NAME = "sdk_calls.jsonl";

    /// <summary>How many of the latest calls <see cref="Calls"/> keeps in memory (the file keeps them all).</summary>
    public const int HISTORY = 1000;

    // Deployment sections whose values are SDK keys, tokens and ids: any argument equal to one is masked.
    static readonly string[] SecretSections = ["Adjust", "Facebook", "Reyun", "AIHelp"];

    static readonly List<SdkCall> s_calls = [];
    static (DeploymentSettings Settings, HashSet<string> Values)? s_secrets;
    static readonly Dictionary<(string, string), Queue<SdkFault>> s_faults = [];
    static bool s_fileFailed;

    public static IReadOnlyList<SdkCall> Calls => s_calls;

    public static SdkCall[] CallsOf(string sdk, string call) => s_calls.Where(c => c.Sdk == sdk && c.Call == call).ToArray();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FILE_NAME);

    /// <summary>The next <paramref name="call"/> of <paramref name="sdk"/> fails as <paramref name="fault"/> says.</summary>
    public static void FailNext(string sdk, string call, SdkFault fault)
    {
        if (!s_faults.TryGetValue((sdk, call), out var queue)) s_faults[(sdk, call)] = queue = new();
        queue.Enqueue(fault);
    }

    /// <summary>Records a call and returns the fault chosen for it, if any.</summary>
    public static SdkFault? Record(string sdk, string call, params (string Name, object? Value)[] args)
    {
        SdkFault? fault = s_faults.TryGetValue((sdk, call), out var queue) && queue.Count > 0 ? queue.Dequeue() : null;
        var masked = args.ToDictionary(a => a.Name, a => Mask(a.Value));
        var entry = new SdkCall(DateTime.Now, sdk, call, masked, fault is null ? "ok" : fault.NullAnswer ? "no answer" : fault.Cancelled ? "cancelled" : "failed: " + fault.Error);
        if (s_calls.Count >= HISTORY) s_calls.RemoveRange(0, HISTORY / 10);
        s_calls.Add(entry);
        Log.Info("[SDK] {0}.{1}({2}) {3}", sdk, call, string.Join(", ", masked.Select(kv => kv.Key + "=" + Describe(kv.Value))), entry.Outcome);
        Append(entry);
        return fault;
    }

    public static void Reset()
    {
        s_calls.Clear();
        s_faults.Clear();
        s_fileFailed = false;
    }

    static object? Mask(object? value) => value switch
    {
        SdkSecret => SdkSecret.MASK,
        string text when DeploymentSecrets().Contains(text) => SdkSecret.MASK,
        Uri uri => uri.ToString(),
        Delegate => "callback",
        _ => value,
    };

    static HashSet<string> DeploymentSecrets()
    {
        var settings = DeploymentSettings.Current;
        if (s_secrets is not { } cached || !ReferenceEquals(cached.Settings, settings))
            s_secrets = cached = (settings, SecretSections.SelectMany(settings.List).ToHashSet());
        return cached.Values;
    }

    static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        System.Collections.IEnumerable list and not string => "[" + string.Join(", ", list.Cast<object?>().Select(Describe)) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    // One short line per call, appended: a line cut by a killed process spoils only itself.
    static void Append(SdkCall entry)
    {
        if (s_fileFailed) return;
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            var line = JsonSerializer.Serialize(new SdkCallLine { Time = entry.Time.ToString("O"), Sdk = entry.Sdk, Call = entry.Call, Args = entry.Args.ToDictionary(kv => kv.Key, kv => Plain(kv.Value)), Outcome = entry.Outcome }, HostJsonContext.Default.SdkCallLine);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_fileFailed = true;
            Log.Warning("Failed to record SDK calls in '{0}': {1}", FilePath, e.Message);
        }
    }

    // Only plain values reach the file; anything else is written by its description.
    static object? Plain(object? value) => value switch
    {
        null or string or bool or int or long or float or double or decimal => value,
        _ => Describe(value),
    };
}
