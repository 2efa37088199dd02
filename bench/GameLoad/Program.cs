/*
 * Runs a closed loop of load: RunAsync connects and logs in the clients, then gives each its own
 * task that sends what Pick draws, waits for the reply, pauses and repeats until the time is up. A
 * second task per client reads its pushes throughout. Main turns a usage error into exit code 2
 * and otherwise prints the one Summary that RunAsync builds from all the clients' times.
 */
using System.Diagnostics;
using System.Text.Json;
using Selvaro.GameServer;

namespace GameLoad;

/// <summary>
/// Logs in a number of clients to a running game server, then sends each one's mixed load (army pages 35 %, world
/// 15 %, mail 15 %, ping 20 %, training 10 %, marches 5 %) with 50-150 ms between its requests for a bounded time.
/// Prints progress lines and, last, "RESULT " and the latencies' summary as JSON.
/// Usage: GameLoad PORT SCHEMA CLIENTS SECONDS
/// </summary>
public static class Program
{
    /// <summary>
    /// Requests counts the refused ones too, and P50 to Max are in milliseconds while the other
    /// times are in seconds.
    /// </summary>
    public sealed record Summary(int Requests, double Seconds, long Refused, double P50, double P90, double P99, double Max, double LoginSeconds);

    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[0], out int port) || !int.TryParse(args[2], out int clients) || !int.TryParse(args[3], out int seconds))
        {
            Console.Error.WriteLine("Usage: GameLoad PORT SCHEMA CLIENTS SECONDS");
            return 2;
        }
        var summary = await RunAsync(port, GameProtocol.Load(args[1]), clients, TimeSpan.FromSeconds(seconds));
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(summary));
        return 0;
    }

    static (string, Dictionary<string, object?>) Pick(Random rng)
    {
        // The limits in the switch are cumulative, so a share is the gap to the limit before it:
        // 50 to 64 is mail, 15 %.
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

    static async Task<Summary> RunAsync(int port, GameProtocol protocol, int count, TimeSpan length)
    {
        var clients = new GameClient[count];
        var login = Stopwatch.StartNew();
        // Each worker writes only its own slot, so the array needs no lock; one refused login
        // throws and ends the run.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 50 }, async (i, _) =>
        {
            var c = await GameClient.ConnectAsync(port, protocol);
            var reply = await c.CallAsync("login", new() { ["name"] = "bench" + i });
            if (reply.Error is not null) throw new InvalidOperationException($"Failed to log in client {i}: {reply.Error}.");
            clients[i] = c;
        });
        double loginSeconds = login.Elapsed.TotalSeconds;
        var drains = clients.Select(c => Task.Run(async () => { await foreach (var _ in c.Pushes.Reader.ReadAllAsync()) { } })).ToList();

        long refused = 0;
        var clock = Stopwatch.StartNew();
        var perClient = await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
        {
            // Seeding by index gives each client the same sequence of draws in every run.
            var rng = new Random(i);
            var times = new List<double>(200);
            await Task.Delay(rng.Next(0, 100));
            // Time is checked only between requests, so the last one may end after the limit; the
            // reported seconds include that overrun.
            while (clock.Elapsed < length)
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
        // Takes the sorted time at index q times the count: of 200 times, P(0.5) reads index 100.
        // The Min keeps the index inside the array.
        double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Summary(all.Length, seconds, refused, P(0.5), P(0.9), P(0.99), all[^1], loginSeconds);
    }
}
