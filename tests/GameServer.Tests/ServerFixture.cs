/*
 * Runs a real game server inside the test process and hands out clients for it. Start creates the
 * fixture and calls Restart, which fills Host; ConnectAsync and LoginAsync then read the port and
 * protocol from that host. The server gets its time through a callback over m_now, so tests call
 * Advance instead of waiting.
 */
using Selvaro.GameServer;

namespace GameServer.Tests;

/// <summary>A game server on a free loopback port over a temporary database, with a clock the test moves.</summary>
sealed class ServerFixture : IAsyncDisposable
{
    long m_now = 1_700_000_000_000;

    ServerFixture(string dir) => Dir = dir;

    public string Dir { get; }
    public GameServerHost Host { get; private set; } = null!;
    public List<string> Log { get; } = [];

    public static string SchemaPath()
    {
        // Climbs from the test binaries to the folder holding Selvaro.slnx; running past the drive
        // root leaves dir null, which throws below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Selvaro.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root"), "game", "Assets", "Res", "Proto", "Game.sproto");
    }

    public static ServerFixture Start(string? dir = null)
    {
        var f = new ServerFixture(dir ?? Directory.CreateTempSubdirectory("gameserver-").FullName);
        f.Restart();
        return f;
    }

    /// <summary>
    /// Reuses Dir and m_now, so a second call sees the same empires.db and clock, but port 0 may
    /// bind another port and clients must connect again. Log is locked because the server may write
    /// lines from its own threads.
    /// </summary>
    public void Restart() => Host = GameServerHost.Start(
        new GameServerOptions { Port = 0, SchemaPath = SchemaPath(), DatabasePath = Path.Combine(Dir, "empires.db"), StartSquads = 300, TrainMsPerUnit = 100, MarchMs = 5000, ResourcePushMs = 60_000 },
        line => { lock (Log) Log.Add(line); }, () => Interlocked.Read(ref m_now));

    public void Advance(long ms) => Interlocked.Add(ref m_now, ms);

    public Task<GameClient> ConnectAsync() => GameClient.ConnectAsync(Host.Port, Host.Protocol);

    public async Task<(GameClient Client, string Token, Dictionary<string, object?> Empire)> LoginAsync(string name)
    {
        var client = await ConnectAsync();
        var reply = await client.CallAsync("login", new() { ["name"] = name });
        Assert.Null(reply.Error);
        return (client, (string)reply.Body["token"]!, (Dictionary<string, object?>)reply.Body["empire"]!);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        // Pooled connections keep the database file open after the host stops, which can block the
        // delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
