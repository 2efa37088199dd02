using System.Diagnostics;
using System.Security.Cryptography;

namespace Selvaro.ContentBuilder;

/// <summary>
/// The "watch" command: builds once, then rebuilds after every change under the source tree until stopped, in the
/// same process (no start-up per save) and writing only the bundles whose files changed. Each build is signed with
/// the same key and written as a publish is, so a running game in development takes it like an update.
/// </summary>
static class WatchCommand
{
    /// <summary>Quiet time after the last change before building: an editor's save is several file events.</summary>
    static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(30);

    public static int Run(DirectoryInfo source, DirectoryInfo output, ECDsa key, string[] remoteGroups, string? channel)
    {
        var reuse = new BundleReuse();
        using var changed = new SemaphoreSlim(0);
        using var watcher = new FileSystemWatcher(source.FullName)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        void OnChange(object? _, FileSystemEventArgs e)
        {
            if (!e.FullPath.EndsWith(".tmp", StringComparison.Ordinal)) changed.Release();
        }
        watcher.Changed += OnChange;
        watcher.Created += OnChange;
        watcher.Deleted += OnChange;
        watcher.Renamed += OnChange;
        watcher.EnableRaisingEvents = true;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        Build(source, output, key, remoteGroups, channel, reuse);
        Console.WriteLine($"Watching '{source.FullName}' for changes (Ctrl+C stops).");
        try
        {
            while (true)
            {
                changed.Wait(stop.Token);
                while (changed.Wait(Settle, stop.Token)) { } // until the tree is quiet
                Build(source, output, key, remoteGroups, channel, reuse);
            }
        }
        catch (OperationCanceledException) { }
        return 0;
    }

    static void Build(DirectoryInfo source, DirectoryInfo output, ECDsa key, string[] remoteGroups, string? channel, BundleReuse reuse)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var result = ContentBuild.Run(source.FullName, output.FullName, key, null, remoteGroups, channel, reuse);
            var groups = reuse.Rebuilt.Count == 0 ? "nothing changed" : "rebuilt " + string.Join(", ", reuse.Rebuilt);
            Console.WriteLine($"Built in {clock.ElapsedMilliseconds} ms: {groups}; catalog hash {result.CatalogHash}.");
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            // a half-saved file or a bad document: say so and wait for the next save
            Console.Error.WriteLine(e.Message);
        }
    }
}
