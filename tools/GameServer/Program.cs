/*
 * Turns the command line into GameServerOptions, runs one GameServerHost until cancelled, and maps
 * the outcome to an exit code. The action given to SetAction does the work; Main only declares the
 * options and handles failures.
 */
using System.CommandLine;

namespace Selvaro.GameServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "Loopback port (0 picks a free one).", DefaultValueFactory = _ => GameServerOptions.DEFAULT_PORT };
        // Relative defaults resolve against the working directory, so without --schema and --db
        // the program expects to start at the repository root.
        var schema = new Option<FileInfo>("--schema") { Description = "The message schema shared with the client.", DefaultValueFactory = _ => new FileInfo("game/Assets/Res/Proto/Game.sproto") };
        var db = new Option<FileInfo>("--db") { Description = "SQLite database of the empires (created when missing).", DefaultValueFactory = _ => new FileInfo("build/gameserver/empires.db") };
        // The defaults here and for --march-ms repeat those in GameServerOptions and are always
        // passed on, so changing them there alone has no effect on this program.
        var trainMs = new Option<int>("--train-ms") { Description = "Training time per unit in ms.", DefaultValueFactory = _ => 200 };
        var marchMs = new Option<int>("--march-ms") { Description = "Time of a march in ms.", DefaultValueFactory = _ => 4000 };
        var startSquads = new Option<int>("--start-squads") { Description = "Squads in a new empire's army roster.", DefaultValueFactory = _ => GameServerOptions.DEFAULT_START_SQUADS };
        var root = new RootCommand("Selvaro's sample game server: sproto over TCP on 127.0.0.1, empires in SQLite.") { port, schema, db, trainMs, marchMs, startSquads };
        root.SetAction(async (parsed, cancel) =>
        {
            var options = new GameServerOptions
            {
                Port = parsed.GetValue(port), SchemaPath = parsed.GetValue(schema)!.FullName, DatabasePath = parsed.GetValue(db)!.FullName,
                TrainMsPerUnit = parsed.GetValue(trainMs), MarchMs = parsed.GetValue(marchMs), StartSquads = parsed.GetValue(startSquads),
            };
            // Disposed when the action ends, which closes the clients and then the database.
            await using var server = GameServerHost.Start(options);
            Console.WriteLine(server.StartupLine);
            // Waits without end; cancellation is the normal way out and leads to exit code 0.
            try { await Task.Delay(Timeout.Infinite, cancel); }
            catch (OperationCanceledException) { }
            Console.WriteLine("GameServer stopped.");
            return 0;
        });
        // Failures of the listed types that arrive here become one line on stderr and exit code 1;
        // other types pass through.
        try { return await root.Parse(args).InvokeAsync(); }
        catch (Exception e) when (e is IOException or FormatException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
