/*
 * Checks two pieces of start-up bookkeeping: the count of starts that never showed a first screen,
 * and the deletion of leftover partial files from the asset cache. Both work under
 * Application.PersistentDataPath, which is static, so the constructor points it at a temporary
 * folder and Dispose puts the earlier path back. Restarts are imitated inside one process by
 * NextProcess.
 */
using Common.Utils;
using Game;
using Host.Tests.Net;
using KilnEngine;

namespace Host.Tests.Trust;

/// <summary>The bookkeeping behind the crash-loop fall-back and the start-up sweep, on a data folder of their own.</summary>
public sealed class StartRecordTests : IDisposable
{
    readonly TempFolder m_data = new();
    readonly string m_previous = Application.PersistentDataPath;

    public StartRecordTests()
    {
        Application.PersistentDataPath = m_data.Path;
        Directory.CreateDirectory(GameDefine.ASSET_CACHED_PATH);
    }

    public void Dispose()
    {
        CrashLoopGuard.Reset();
        Application.PersistentDataPath = m_previous;
        m_data.Dispose();
    }

    /// <summary>
    /// Imitates a restart. Failures must survive the Reset here, because the test below needs two
    /// of them, with a restart after each, to add up to a bad version.
    /// </summary>
    static void NextProcess()
    {
        CrashLoopGuard.Reset();
        CrashLoopGuard.CountUnfinishedStart();
    }

    [Fact]
    public void Two_starts_that_never_reach_their_first_screen_make_a_version_bad_and_one_that_does_clears_its_count()
    {
        CrashLoopGuard.ScriptsStarting(7);
        NextProcess();
        Assert.False(CrashLoopGuard.IsBad(7));
        CrashLoopGuard.ScriptsStarting(7);
        CrashLoopGuard.FirstScreenShown(); // this one made it: the earlier failure is forgiven
        NextProcess();
        CrashLoopGuard.ScriptsStarting(7);
        NextProcess();
        // Only one failure has happened since the first screen cleared the count. Had the earlier
        // one still counted, this would be the second and version 7 would already be bad.
        Assert.False(CrashLoopGuard.IsBad(7));
        CrashLoopGuard.ScriptsStarting(7);
        NextProcess();
        Assert.True(CrashLoopGuard.IsBad(7));
        NextProcess(); // a kill before the scripts start counts nothing
        Assert.False(CrashLoopGuard.IsBad(8));
    }

    [Fact]
    public void The_sweep_removes_unfinished_files_and_keeps_the_rest()
    {
        var cache = GameDefine.ASSET_CACHED_PATH;
        var keep = new[] { "catalog_1.json", "catalog_1.hash", "scripts/0123/__data" };
        var drop = new[] { "catalog_1.json.5f3a.tmp", "scripts/0123/__data.77.tmp", "scripts/h1.bundle.abcd.part" };
        foreach (var f in keep.Concat(drop))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(cache, f))!);
            File.WriteAllText(Path.Combine(cache, f), "x");
        }
        // Run returns how many files it removed, here 3. The __data file stays although a .tmp
        // sibling in the same folder goes.
        Assert.Equal(drop.Length, CacheSweep.Run(cache));
        Assert.All(keep, f => Assert.True(File.Exists(Path.Combine(cache, f))));
        Assert.All(drop, f => Assert.False(File.Exists(Path.Combine(cache, f))));
    }
}
