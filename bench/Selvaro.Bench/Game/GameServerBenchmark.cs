/*
 * Holds two figures against goals: the game server's p99 latency under load, and how much slower
 * the Lua client's ping is than a plain socket echo. Run starts one server process on a temporary
 * database and uses it for both. Load runs the load generator as a child process and reads its
 * summary from standard output; RoundTrip runs the Lua script in this process, against the server
 * and an in-process echo server. Load waits for its child to exit, so the pings start only after
 * the load has ended.
 */
using System.Diagnostics;
using System.Text.Json;
using KilnEngine.Scripting;
using Selvaro.Bench.Harness;
using Selvaro.Sproto;

namespace Selvaro.Bench.Game;

/// <summary>
/// The game server under load and the script client's round trip.
/// (1) 1,000 clients on loopback log in, then for a bounded time each sends a mixed load (army pages, world, mail,
/// ping, training, marches) with 50-150 ms between its requests; requests per second and latency percentiles. The
/// server and the load (bench/GameLoad) each run in their own process with server GC, as a server is deployed.
/// (2) The game's Lua client (its "Proto" module over "sproto.core" and LuaSocket) pinging the server, against a bare
/// LuaSocket sending the same frame bytes to an echo server and reading them back; rounds alternate the sides.
/// </summary>
public static class GameServerBenchmark
{
    const int CLIENTS = 1000, LOAD_SECONDS = 10, ROUNDS = 9, PINGS = 2000;
    const double P99_GOAL_MS = 50, ROUND_TRIP_GOAL = 1.5;

    public static void Run(BenchRecord record)
    {
        // A failure to raise the limit does not stop the run: the value is only printed, and it is
        // 0 when the limit could not be read.
        var limit = OpenFileLimit.Raise();
        var repo = Repo.Root;
        var schemaPath = Path.Combine(repo, "game", "Assets", "Res", "Proto", "Game.sproto");
        var dir = Directory.CreateTempSubdirectory("selvaro-gamebench-").FullName;
        try
        {
            // the open-file limit raised above is inherited by the server's and the load's processes
            using (var server = ServerProcess.Start(schemaPath, Path.Combine(dir, "empires.db"), startSquads: 200))
            {
                Console.WriteLine($"gameserver: open-file limit {limit}; {CLIENTS} clients on 127.0.0.1:{server.Port} (the server in its own process)");
                // Target records a missed goal without throwing, so the round trip is still
                // measured after a slow load.
                record.Target("load p99 at 1,000 clients", "ms", new Samples([Load(server.Port, schemaPath)]), P99_GOAL_MS, atMost: true);
                record.Target("Lua client round trip / bare LuaSocket echo (median of rounds)", "x", new Samples([RoundTrip(server.Port, schemaPath, repo)]), ROUND_TRIP_GOAL, atMost: true);
            }
        }
        finally
        {
            // The server was stopped when the using block ended, before its database folder is
            // deleted here. A folder that cannot be deleted does not fail the benchmark.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double Load(int port, string schemaPath)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameLoad", "GameLoad.dll");
        var start = new ProcessStartInfo("dotnet", [dll, port.ToString(), schemaPath, CLIENTS.ToString(), LOAD_SECONDS.ToString()])
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Failed to start the load '{dll}'.");
        // Reading to the end comes before waiting for the exit; the other way round, a child
        // blocked on a full output pipe would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Other output lines are allowed; only the first one starting with "RESULT " is parsed, as
        // JSON after that prefix.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"Failed to run the load '{dll}': exit code {process.ExitCode}, output: {output.Trim()}");
        var s = JsonSerializer.Deserialize<LoadSummary>(line["RESULT ".Length..])!;
        bool met = s.P99 < P99_GOAL_MS;
        Console.WriteLine($"gameserver: {CLIENTS} logins (new empires of 200 squads) in {s.LoginSeconds:F1} s");
        Console.WriteLine($"gameserver load: {s.Requests} requests in {s.Seconds:F1} s = {s.Requests / s.Seconds:F0} requests/s ({s.Refused} refused by the rules); " +
            $"latency p50 {s.P50:F2} ms, p90 {s.P90:F2} ms, p99 {s.P99:F2} ms, max {s.Max:F1} ms (goal: p99 under {P99_GOAL_MS} ms) {(met ? "met" : "MISSED")}");
        return s.P99;
    }

    /// <summary>
    /// The names are the contract with the load's JSON: matching is case-sensitive by default, and
    /// a name missing there leaves its value at 0 rather than failing.
    /// </summary>
    sealed record LoadSummary(int Requests, double Seconds, long Refused, double P50, double P90, double P99, double Max, double LoginSeconds);

    /// <summary>
    /// Both timed functions start the clock after connecting and stop it before closing, so
    /// connection setup is not counted. A frame's length takes two bytes, high byte first: a
    /// payload of 300 bytes gets 1 and 44, read back as 1 * 256 + 44. The echo side sends one frame
    /// encoded beforehand, so its time holds no encoding or decoding; it compares lengths with
    /// #sample - 2 because receiveFrame drops the prefix.
    /// </summary>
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
        // The script reads schema and protoSource while it loads, so both globals, and the socket
        // and sproto modules, must be in place before DoString runs it.
        env.Global.Set("schema", SprotoParser.Parse(File.ReadAllText(schemaPath)).ToBinary());
        env.Global.Set("protoSource", File.ReadAllText(Path.Combine(repo, "game", "Assets", "Scripts", "Game", "Net", "Proto.txt")));
        env.DoString(CLIENT_LUA);
        // These 200 exchanges per side are untimed here; their results are dropped.
        env.DoString($"gamePings({gamePort}, 200) echoes({echo.Port}, 200)"); // warm-up
        var ratios = new List<double>();
        double gameTotal = 0, echoTotal = 0;
        for (int round = 0; round < ROUNDS; round++)
        {
            // alternate which side goes first
            double g, e;
            // Even rounds run the game client first and odd rounds the echo, so neither side
            // always gains from its place in the round.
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
            // Both sides make the same number of exchanges, so the seconds divide directly: 0.12 s
            // against 0.10 s gives 1.2.
            ratios.Add(g / e);
        }
        ratios.Sort();
        // With 9 rounds the index is 4, which leaves four ratios on either side; an even count
        // would take the upper of the two middle ones.
        double median = ratios[ratios.Count / 2];
        bool met = median <= ROUND_TRIP_GOAL;
        // The totals cover 9 * 2000 = 18,000 exchanges, so 0.9 s in total prints as 50.0 us. These
        // averages are only printed; the goal is judged on the median ratio.
        Console.WriteLine($"gameserver round trip: Lua client {gameTotal / (ROUNDS * PINGS) * 1e6:F1} us per request, bare LuaSocket echo {echoTotal / (ROUNDS * PINGS) * 1e6:F1} us; " +
            $"ratio median {median:F2}x (lowest {ratios[0]:F2}x, highest {ratios[^1]:F2}x; goal: at most {ROUND_TRIP_GOAL:F1}x) {(met ? "met" : "MISSED")}");
        return median;
    }
}
