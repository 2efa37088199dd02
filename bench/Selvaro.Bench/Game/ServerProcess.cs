using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Selvaro.Bench.Game;

/// <summary>
/// The game server as it is deployed: its own process (its own GC settings), started from the build beside the
/// benchmark, so that the load's clients and the server do not pause each other.
/// </summary>
sealed partial class ServerProcess : IDisposable
{
    readonly Process m_process;

    public int Port { get; }

    ServerProcess(Process process, int port)
    {
        m_process = process;
        Port = port;
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    public static ServerProcess Start(string schemaPath, string databasePath, int startSquads)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameServer.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--port", "0", "--schema", schemaPath, "--db", databasePath, "--start-squads", startSquads.ToString()])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException($"Failed to start the game server '{dll}'.");
        try
        {
            var first = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            if (first is null || ListeningLine().Match(first) is not { Success: true } m)
                throw new InvalidOperationException($"Failed to start the game server '{dll}': it printed '{first}' ({process.StandardError.ReadToEnd().Trim()}).");
            // keep reading so that a full pipe never blocks the server
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new ServerProcess(process, int.Parse(m.Groups[1].Value));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        m_process.WaitForExit();
        m_process.Dispose();
    }
}
