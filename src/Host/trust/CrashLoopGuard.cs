using System.Text.Json;
using Common.Template;
using Common.Utils;
using KilnEngine;

namespace Game;

/// <summary>
/// Counts starts that failed on a content version. A mark is written when the scripts of version X start and cleared
/// when the game reports its first screen (<see cref="GameLauncher.ReportFirstScreen"/> from the scripts, or, for
/// content that never calls it, the tenth frame after "Main"'s Init). A mark still there at the next start is a failed
/// start; a kill before the scripts start leaves none. After <see cref="FAILED_STARTS"/> failed starts X is bad: the
/// launcher starts the previous complete content instead, until a newer version arrives. A local fall-back only: the
/// highest content version accepted from a server stays as it is.
/// </summary>
public static class CrashLoopGuard
{
    public const int FAILED_STARTS = 2;
    // Not ".json": the cache check takes every top-level ".json" of the folder for a catalog.
    const string FILE_NAME = "start-record.txt";

    internal sealed class StartRecord
    {
        public long Running { get; set; } = -1;
        public Dictionary<string, int> Failures { get; set; } = new();
        public List<long> Bad { get; set; } = new();
    }

    static bool s_counted;

    static string PathOfRecord => Path.Combine(GameDefine.ASSET_CACHED_PATH, FILE_NAME);

    static StartRecord Read()
    {
        try { return FileHelper.FileExists(PathOfRecord) ? JsonSerializer.Deserialize(FileHelper.SafeReadAllText(PathOfRecord) ?? "", HostJsonContext.Default.StartRecord) ?? new() : new(); }
        catch (JsonException) { return new(); }
    }

    static void Write(StartRecord record) => FileHelper.SafeWriteAllText(PathOfRecord, JsonSerializer.Serialize(record, HostJsonContext.Default.StartRecord));

    /// <summary>Once per process, before the update flow: the last start that never reported its first screen failed.</summary>
    public static void CountUnfinishedStart()
    {
        if (s_counted) return;
        s_counted = true;
        var record = Read();
        if (record.Running < 0) return;
        var key = record.Running.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int failures = record.Failures.GetValueOrDefault(key) + 1;
        record.Failures[key] = failures;
        Log.Warning("The last start on content version {0} did not reach its first screen ({1} of {2} failed starts)", record.Running, failures, FAILED_STARTS);
        if (failures >= FAILED_STARTS && !record.Bad.Contains(record.Running)) record.Bad.Add(record.Running);
        record.Running = -1;
        Write(record);
    }

    public static bool IsBad(long contentVersion) => Read().Bad.Contains(contentVersion);

    public static void ScriptsStarting(long contentVersion)
    {
        var record = Read();
        record.Running = contentVersion;
        Write(record);
    }

    /// <summary>The start reached its first screen: the mark goes, and the version's failures with it.</summary>
    public static void FirstScreenShown()
    {
        var record = Read();
        if (record.Running < 0) return;
        record.Failures.Remove(record.Running.ToString(System.Globalization.CultureInfo.InvariantCulture));
        record.Running = -1;
        Write(record);
    }

    /// <summary>Forgets what this process counted (tests start several flows in one process).</summary>
    internal static void Reset() => s_counted = false;
}
