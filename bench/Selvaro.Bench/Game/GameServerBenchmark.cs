using System.Diagnostics;
using KilnEngine.Scripting;
using Selvaro.GameServer;
using Selvaro.Bench.Harness;
using Selvaro.Sproto;

namespace Selvaro.Bench.Game;

/// <summary>
/// The game server under load and the script client's round trip.
/// (1) 1,000 clients on loopback log in, then for a bounded time each sends a mixed load (army pages, world, mail,
/// ping, training, marches) with 50-150 ms between its requests; requests per second and latency percentiles.
/// (2) The game's Lua client (its "Proto" module over "sproto.core" and LuaSocket) pinging the server, against a bare
/// LuaSocket sending the same frame bytes to an echo server and reading them back; rounds alternate the sides.
/// </summary>
public static class GameServerBenchmark
{
    const int CLIENTS = 1000, LOAD_SECONDS = 10, ROUNDS = 9, PINGS = 2000;
    const double P99_GOAL_MS = 50, ROUND_TRIP_GOAL = 1.5;

    static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Selvaro.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Failed to find the repository root: no Selvaro.slnx above the benchmark.");
    }

    public static void Run(BenchRecord record) => RunAsync(record).GetAwaiter().GetResult();

    static async Task RunAsync(BenchRecord record)
    {
        var limit = OpenFileLimit.Raise();
        var repo = Repo();
        var schemaPath = Path.Combine(repo, "game", "Assets", "Res", "Proto", "Game.sproto");
        var dir = Directory.CreateTempSubdirectory("selvaro-gamebench-").FullName;
        try
        {
            var options = new GameServerOptions { Port = 0, SchemaPath = schemaPath, DatabasePath = Path.Combine(dir, "empires.db"), StartSquads = 200 };
            await using var host = GameServerHost.Start(options, _ => { });
            Console.WriteLine($"gameserver: open-file limit {limit}; {CLIENTS} clients on 127.0.0.1:{host.Port}");
            record.Target("load p99 at 1,000 clients", "ms", new Samples([await LoadAsync(host)]), P99_GOAL_MS, atMost: true);
            record.Target("Lua client round trip / bare LuaSocket echo (median of rounds)", "x", new Samples([RoundTrip(host.Port, schemaPath, repo)]), ROUND_TRIP_GOAL, atMost: true);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static (string, Dictionary<string, object?>) Pick(Random rng)
    {
        int r = rng.Next(100);
        return r switch
        {
            < 35 => ("army", new() { ["offset"] = (long)rng.Next(0, 150), ["count"] = 50L }),
            < 50 => ("world", new()),
            < 65 => ("mail", new() { ["offset"] = 0L, ["count"] = 20L }),
            < 85 => ("ping", new() { ["payload"] = "load" }),
            < 95 => ("train", new() { ["kind"] = (long)rng.Next(3), ["count"] = 1L }),
            _ => ("march", new() { ["city"] = (long)rng.Next(9, 31), ["troops"] = 1L }),
        };
    }

    static async Task<double> LoadAsync(GameServerHost host)
    {
        var clients = new GameClient[CLIENTS];
        var login = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, CLIENTS), new ParallelOptions { MaxDegreeOfParallelism = 50 }, async (i, _) =>
        {
            var c = await GameClient.ConnectAsync(host.Port, host.Protocol);
            var reply = await c.CallAsync("login", new() { ["name"] = "bench" + i });
            if (reply.Error is not null) throw new InvalidOperationException($"Failed to log in client {i}: {reply.Error}.");
            clients[i] = c;
        });
        Console.WriteLine($"gameserver: {CLIENTS} logins (new empires of 200 squads) in {login.Elapsed.TotalSeconds:F1} s");
        var drains = clients.Select(c => Task.Run(async () => { await foreach (var _ in c.Pushes.Reader.ReadAllAsync()) { } })).ToList();

        long refused = 0;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(LOAD_SECONDS);
        var perClient = await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
        {
            var rng = new Random(i);
            var times = new List<double>(200);
            await Task.Delay(rng.Next(0, 100));
            while (clock.Elapsed < end)
            {
                var (name, body) = Pick(rng);
                long t0 = Stopwatch.GetTimestamp();
                var reply = await c.CallAsync(name, body);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (reply.Error is not null) Interlocked.Increment(ref refused);
                await Task.Delay(rng.Next(50, 150));
            }
            return times;
        })));
        double seconds = clock.Elapsed.TotalSeconds;
        foreach (var c in clients) await c.DisposeAsync();
        await Task.WhenAll(drains);

        var all = perClient.SelectMany(t => t).Order().ToArray();
        double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        bool met = P(0.99) < P99_GOAL_MS;
        Console.WriteLine($"gameserver load: {all.Length} requests in {seconds:F1} s = {all.Length / seconds:F0} requests/s ({refused} refused by the rules); " +
            $"latency p50 {P(0.5):F2} ms, p90 {P(0.9):F2} ms, p99 {P(0.99):F2} ms, max {all[^1]:F1} ms (goal: p99 under {P99_GOAL_MS} ms) {(met ? "met" : "MISSED")}");
        return P(0.99);
    }

    const string CLIENT_LUA = """
        local socket = require("socket")
        local Proto = load(protoSource, "Game.Net.Proto")()
        local proto = Proto.New(schema)
        local ping = proto:Protocol("ping")

        local function frame(payload)
            local n = #payload
            return string.char(n >> 8 & 0xff, n & 0xff) .. payload
        end

        local function connect(port)
            local s = assert(socket.tcp())
            assert(s:connect("127.0.0.1", port))
            s:setoption("tcp-nodelay", true)
            s:settimeout(10)
            return s
        end

        local function receiveFrame(s)
            local h = assert(s:receive(2))
            return assert(s:receive(h:byte(1) * 256 + h:byte(2)))
        end

        -- the game client's request path: encode, pack, frame, send; read, unpack, decode
        function gamePings(port, count)
            local s = connect(port)
            local t0 = socket.gettime()
            for i = 1, count do
                assert(s:send(frame(proto:Request("ping", i, { payload = "round trip" }))))
                local header, body = proto:Read(receiveFrame(s))
                local reply = proto:Decode(ping.response, body)
                assert(header.session == i and reply.payload == "round trip")
            end
            local t = socket.gettime() - t0
            s:close()
            return t
        end

        sample = frame(proto:Request("ping", 1, { payload = "round trip" }))

        -- the same bytes through a bare socket to an echo server
        function echoes(port, count)
            local s = connect(port)
            local t0 = socket.gettime()
            for i = 1, count do
                assert(s:send(sample))
                assert(#receiveFrame(s) == #sample - 2)
            end
            local t = socket.gettime() - t0
            s:close()
            return t
        end
        """;

    static double RoundTrip(int gamePort, string schemaPath, string repo)
    {
        using var echo = new EchoServer();
        using var env = new LuaEnv();
        LuaBuiltins.AddSocket(env);
        LuaBuiltins.AddSproto(env);
        env.Global.Set("schema", SprotoParser.Parse(File.ReadAllText(schemaPath)).ToBinary());
        env.Global.Set("protoSource", File.ReadAllText(Path.Combine(repo, "game", "Assets", "Scripts", "Game", "Net", "Proto.txt")));
        env.DoString(CLIENT_LUA);
        env.DoString($"gamePings({gamePort}, 200) echoes({echo.Port}, 200)"); // warm-up
        var ratios = new List<double>();
        double gameTotal = 0, echoTotal = 0;
        for (int round = 0; round < ROUNDS; round++)
        {
            // alternate which side goes first
            double g, e;
            if (round % 2 == 0)
            {
                g = Convert.ToDouble(env.DoString($"return gamePings({gamePort}, {PINGS})")[0]);
                e = Convert.ToDouble(env.DoString($"return echoes({echo.Port}, {PINGS})")[0]);
            }
            else
            {
                e = Convert.ToDouble(env.DoString($"return echoes({echo.Port}, {PINGS})")[0]);
                g = Convert.ToDouble(env.DoString($"return gamePings({gamePort}, {PINGS})")[0]);
            }
            gameTotal += g;
            echoTotal += e;
            ratios.Add(g / e);
        }
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        bool met = median <= ROUND_TRIP_GOAL;
        Console.WriteLine($"gameserver round trip: Lua client {gameTotal / (ROUNDS * PINGS) * 1e6:F1} us per request, bare LuaSocket echo {echoTotal / (ROUNDS * PINGS) * 1e6:F1} us; " +
            $"ratio median {median:F2}x (lowest {ratios[0]:F2}x, highest {ratios[^1]:F2}x; goal: at most {ROUND_TRIP_GOAL:F1}x) {(met ? "met" : "MISSED")}");
        return median;
    }
}
