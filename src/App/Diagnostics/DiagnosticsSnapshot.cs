/*
 * Collects the engine's counters into one immutable record and turns it into text. Capture walks
 * the scene's nodes, reads the static counters of the loop, renderer, content system and web
 * requests, and counts sockets through CountSockets; Describe then formats the stored values
 * without reading anything live. The download rate is passed in because it needs two readings over
 * time, which DiagnosticsOverlay keeps between its refreshes.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.Networking;
using KilnEngine.Lodestow;

namespace Selvaro.App;

/// <summary>The engine's counters at one moment, as the diagnostics overlay shows them.</summary>
public sealed record DiagnosticsSnapshot
{
    public FrameProfile.Sample Frame { get; init; }
    /// <summary>
    /// Derived from the single last frame, not an average: 20 ms gives 50. It is 0 when the frame
    /// time is 0, which avoids a division by zero.
    /// </summary>
    public float Fps { get; init; }
    /// <summary>
    /// Read without forcing a collection, so it can include garbage that has not been collected
    /// yet.
    /// </summary>
    public long ManagedBytes { get; init; }
    /// <summary>
    /// Stays 0 while there is no LuaManager or it has no Lua environment.
    /// </summary>
    public long LuaBytes { get; init; }
    public int Nodes { get; init; }
    public int Components { get; init; }
    public int Behaviours { get; init; }
    public int DrawCalls { get; init; }
    public int ContentOperations { get; init; }
    public int OpenBundles { get; init; }
    public int Downloads { get; init; }
    public double DownloadBytesPerSecond { get; init; }
    /// <summary>
    /// -1 means the count could not be read, as opposed to 0 for no open sockets.
    /// </summary>
    public int OpenSockets { get; init; }

    /// <summary>Reads every counter now; <paramref name="downloadRate"/> is the caller's measured rate of received bytes.</summary>
    public static DiagnosticsSnapshot Capture(double downloadRate = 0)
    {
        // Counted by visiting every node, so the cost of a capture grows with the scene.
        int nodes = 0, components = 0;
        foreach (var node in Engine.Scenes.AllNodes())
        {
            nodes++;
            components += node.Components.Count;
        }
        // Held in a local so that Frame and Fps describe the same sample.
        var frame = FrameProfile.Last;
        return new DiagnosticsSnapshot
        {
            Frame = frame,
            Fps = frame.Frame > 0 ? 1000f / frame.Frame : 0,
            ManagedBytes = GC.GetTotalMemory(false),
            LuaBytes = LuaManager.Exists ? LuaManager.Instance.LuaEnv?.MemoryBytes ?? 0 : 0,
            Nodes = nodes,
            Components = components,
            Behaviours = Engine.Loop.LiveBehaviourCount,
            DrawCalls = RenderStats.DrawCalls,
            ContentOperations = ContentSystem.LiveOperations,
            OpenBundles = ContentBundle.AllOpen.Count,
            Downloads = WebRequest.InFlight,
            DownloadBytesPerSecond = downloadRate,
            OpenSockets = CountSockets(),
        };
    }

    /// <summary>The process's open sockets (HTTP, the game's LuaSocket connections, the servers it runs), from /proc.</summary>
    static int CountSockets()
    {
        // A system without /proc raises DirectoryNotFoundException, which is an IOException, so it
        // ends as -1 and the overlay keeps working.
        try
        {
            int n = 0;
            // Each entry is a link named after what the descriptor refers to; a socket reads like
            // "socket:[12345]", while files and pipes have other targets. A null target is not
            // counted.
            foreach (var fd in new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos())
                if (fd.LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true) n++;
            return n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>
    /// Divides by 1024 * 1024, so 1572864 bytes gives "1.5 MB", with a decimal point in any
    /// culture.
    /// </summary>
    static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    /// <summary>The overlay's text, one counter per line.</summary>
    public string Describe() => string.Join("\n",
        $"{Fps:0} fps   frame {Frame.Frame:0.0} ms",
        $"scripts {Frame.Scripts:0.00}  update {Frame.Update:0.00}  ui {Frame.Ui:0.00}  render {Frame.Render:0.00} ms",
        $"memory: managed {Mb(ManagedBytes)}, Lua {Mb(LuaBytes)}",
        $"scene: {Nodes} objects, {Components} components, {Behaviours} behaviours",
        $"draw calls {DrawCalls}",
        $"content: {ContentOperations} handles, {OpenBundles} bundles open",
        $"downloads {Downloads} at {DownloadBytesPerSecond / 1024:0.0} KB/s   sockets {OpenSockets}");
}
