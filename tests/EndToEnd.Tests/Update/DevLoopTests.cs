/*
 * Runs the real app with --dev beside a watch builder, saves changed Lua scripts into the world's
 * source tree and follows the outcome in the app's log. The tests cover scripts reloaded at the
 * login screen, a screen rebuilt during a game against a live server, and a showcase scene
 * reopened. Before most saves the current log length is kept in seen, and later waits and checks
 * start there, so a line left by an earlier step cannot satisfy them.
 */
using EndToEnd.Tests.Game;
using EndToEnd.Tests.Harness;
using Selvaro.GameServer;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The developer's loop with the real app, the watch builder and the dev server: a saved script shows in the running
/// game, a broken one keeps the old one running and says why, and a failing "Main" shows the start-failure screen
/// until a fixed one arrives; in a game under way a saved screen script rebuilds the screen on top; a showcase scene opens again on a saved script of its own, and keeps running on a broken one.
/// </summary>
[Collection("windows")]
public sealed class DevLoopTests
{
    /// <summary>
    /// Accepts a range of golds: (230, 200, 90) passes, while white fails on both green and blue.
    /// The start-failure check needs more than 300 such pixels in the strip from y 40 to 180.
    /// </summary>
    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 160 and < 240 && p.B < 150;

    [Fact]
    public async Task A_saved_script_reloads_in_the_running_game_and_a_broken_one_keeps_the_old()
    {
        await using var world = await UpdateWorld.StartAsync();
        world.AppFlags.Add("--dev");
        var app = world.StartApp();
        world.PressEnterOnHint(app);
        app.WaitForLine("Watching content at '", UpdateWorld.Generous);
        world.StartWatchBuilder();
        var login = Path.Combine(world.Source, "Assets", "Scripts", "Game", "UI", "Login.txt");
        // Kept so that later edits start from the unmodified text and the script can be restored
        // by writing it back.
        var original = File.ReadAllText(login);

        // Only the logged text changes, so the new wording can come from nothing but the saved
        // script having run.
        File.WriteAllText(login, original.Replace("Log.Info(\"Login screen shown\")", "Log.Info(\"Login screen shown after a save\")"));
        app.WaitForLine("Login screen shown after a save", UpdateWorld.Generous);
        // Checked without a wait, so it relies on the reload being logged no later than the new
        // screen's line.
        Assert.Contains(app.Lines, l => l.Contains("Scripts reloaded: Game.UI.Login"));

        int seen = app.Lines.Count;
        File.WriteAllText(login, original + "\nthis is not Lua (\n");
        app.WaitForLine("Failed to take content build: the scripts kept running as they were: Game.UI.Login:", UpdateWorld.Generous, seen);
        // Lines before the mark are skipped because the first, good save has already logged a
        // reload.
        Assert.DoesNotContain(app.Lines.Skip(seen), l => l.Contains("Scripts reloaded"));

        var main = Path.Combine(world.Source, "Assets", "Scripts", "Main.txt");
        var mainText = File.ReadAllText(main);
        seen = app.Lines.Count;
        // Login is repaired before Main is changed; left broken, it would still have its syntax
        // error and the scripts would be refused before Awake could fail.
        File.WriteAllText(login, original);
        // This Main still compiles and throws only when Awake runs, so it takes the start-failure
        // path and not the refused-build path tested above.
        File.WriteAllText(main, mainText.Replace("function Awake()", "function Awake()\n    error('awake broke on purpose')"));
        app.WaitForLine("Start failure screen shown: .*awake broke on purpose", UpdateWorld.Generous, seen);
        world.ScreenUntil(s => s.Count(Gold, 0, 40, 1280, 140) > 300, "the start-failure screen's title");

        seen = app.Lines.Count;
        File.WriteAllText(main, mainText);
        app.WaitForLine("Main Awake", UpdateWorld.Generous, seen);
        // Both waits search from the same mark, so the two lines may come in either order. The
        // same process must recover, without a restart.
        app.WaitForLine("Scripts reloaded: .*Main", UpdateWorld.Generous, seen);
        Assert.False(app.HasExited);
    }

    [Fact]
    public async Task In_a_game_under_way_a_saved_screen_script_rebuilds_the_screen_on_top()
    {
        await using var world = await UpdateWorld.StartAsync();
        // Port 0 lets the system pick a free port, which is read back from server.Port below. The
        // database lies in this world's own root, so no accounts carry over from another run.
        var server = GameServerHost.Start(new GameServerOptions
        {
            Port = 0, SchemaPath = Path.Combine(world.Source, "Assets", "Res", "Proto", "Game.sproto"),
            DatabasePath = Path.Combine(world.Root, "empires.db"),
        }, _ => { });
        try
        {
            // Set before StartApp, because a process receives its environment when it starts. In
            // .NET configuration names a double underscore separates levels, and the final 0 is a
            // list index.
            world.AppEnvironment["SELVARO_GameServer__Port"] = server.Port.ToString();
            world.AppEnvironment["SELVARO_Scripts__Sockets__0"] = "127.0.0.1:" + server.Port;
            world.AppFlags.Add("--dev");
            var app = world.StartApp();
            world.PressEnterOnHint(app);
            app.WaitForLine("Login screen shown", UpdateWorld.Generous);
            GameSliceTests.LogIn(world, app, "Reloader");
            app.WaitForLine("World map shown with 30 cities", UpdateWorld.Generous);
            world.StartWatchBuilder();
            var ui = Path.Combine(world.Source, "Assets", "Scripts", "Game", "UI");

            int seen = app.Lines.Count;
            Edit(Path.Combine(ui, "WorldMap.txt"), "\"World map shown with \"", "\"World map shown after a save with \"");
            app.WaitForLine("World map shown after a save with 30 cities", UpdateWorld.Generous, seen);

            GameSliceTests.ClickFor(world, app, "BtnCity", "City screen shown");
            seen = app.Lines.Count;
            Edit(Path.Combine(ui, "City.txt"), "Log.Info(\"City screen shown\")", "Log.Info(\"City screen shown after a save\")");
            app.WaitForLine("City screen shown after a save", UpdateWorld.Generous, seen);
            // The map lies under the city screen by now and must not be rebuilt. The shorter text
            // matches both its old wording and the one saved above.
            Assert.DoesNotContain(app.Lines.Skip(seen), l => l.Contains("World map shown"));
            // the rebuilt screen works: its close button answers
            GameSliceTests.ClickFor(world, app, "BtnClose", "City screen closed");
            Assert.DoesNotContain(app.Lines, l => l.Contains("Lua exception", StringComparison.Ordinal));
        }
        finally
        {
            // Runs before the world is disposed at the end of the method, so the server has let go
            // of its database before the world that holds the file is torn down.
            await server.DisposeAsync();
        }
    }

    static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        // Replace leaves the text unchanged when nothing matches, and the test would then wait out
        // its whole timeout for a line that cannot come; this fails at once instead.
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    [Fact]
    public async Task A_saved_scene_script_opens_the_scene_again_and_a_broken_one_keeps_it_running()
    {
        await using var world = await UpdateWorld.StartAsync();
        world.AppFlags.AddRange(["--scene", "pages", "--dev"]);
        var app = world.StartApp();
        app.WaitForLine("Pages showcase ready", UpdateWorld.Generous);
        world.StartWatchBuilder();
        var script = Path.Combine(world.Source, "Assets", "Showcases", "Pages", "Pages.txt");
        var original = File.ReadAllText(script);

        int seen = app.Lines.Count;
        File.WriteAllText(script, original.Replace("Log.Info(\"Pages showcase ready\")", "Log.Info(\"Pages showcase ready after a save\")"));
        app.WaitForLine("Pages showcase ready after a save", UpdateWorld.Generous, seen);
        Assert.Contains(app.Lines.Skip(seen), l => l.Contains("Scene 'pages' reopened on content build"));

        seen = app.Lines.Count;
        File.WriteAllText(script, original + "\nthis is not Lua (\n");
        // The text is a pattern: \d+ stands for whichever line number Lua reports, so the script
        // can grow without breaking the test.
        app.WaitForLine("Failed to take content build: the scene kept running as it was: Assets/Showcases/Pages/Pages.txt:\\d+: <eof> expected", UpdateWorld.Generous, seen);
        // the scene that ran before still answers its keys
        var window = world.Display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        world.Display.Xdotool("windowfocus", "--sync", window);
        // The key is held for 0.2 seconds so that a frame can see it down; a press and release
        // between two frames could go unnoticed.
        world.Display.Xdotool("keydown", "f", "sleep", "0.2", "keyup", "f");
        app.WaitForLine("Frame shown ", UpdateWorld.Generous, seen);
        // The frame line alone would not show which scene answered; the absence of a reopening or
        // a second ready line shows it is the one already running.
        Assert.DoesNotContain(app.Lines.Skip(seen), l => l.Contains("reopened") || l.Contains("Pages showcase ready"));
        Assert.False(app.HasExited);
    }
}
