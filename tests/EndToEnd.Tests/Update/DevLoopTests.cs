using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The developer's loop with the real app, the watch builder and the dev server: a saved script shows in the running
/// game, a broken one keeps the old one running and says why, and a failing "Main" shows the start-failure screen
/// until a fixed one arrives.
/// </summary>
[Collection("windows")]
public sealed class DevLoopTests
{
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
        var welcome = Path.Combine(world.Source, "Assets", "Scripts", "Game", "UI", "Welcome.txt");
        var original = File.ReadAllText(welcome);

        File.WriteAllText(welcome, original.Replace("Log.Info(\"Welcome screen shown\")", "Log.Info(\"Welcome screen shown after a save\")"));
        app.WaitForLine("Welcome screen shown after a save", UpdateWorld.Generous);
        Assert.Contains(app.Lines, l => l.Contains("Scripts reloaded: Game.UI.Welcome"));

        int seen = app.Lines.Count;
        File.WriteAllText(welcome, original + "\nthis is not Lua (\n");
        app.WaitForLine("Failed to take content build: the scripts kept running as they were: Game.UI.Welcome:", UpdateWorld.Generous, seen);
        Assert.DoesNotContain(app.Lines.Skip(seen), l => l.Contains("Scripts reloaded"));

        var main = Path.Combine(world.Source, "Assets", "Scripts", "Main.txt");
        var mainText = File.ReadAllText(main);
        seen = app.Lines.Count;
        File.WriteAllText(welcome, original);
        File.WriteAllText(main, mainText.Replace("function Awake()", "function Awake()\n    error('awake broke on purpose')"));
        app.WaitForLine("Start failure screen shown: .*awake broke on purpose", UpdateWorld.Generous, seen);
        world.ScreenUntil(s => s.Count(Gold, 0, 40, 1280, 140) > 300, "the start-failure screen's title");

        seen = app.Lines.Count;
        File.WriteAllText(main, mainText);
        app.WaitForLine("Main Awake", UpdateWorld.Generous, seen);
        app.WaitForLine("Scripts reloaded: .*Main", UpdateWorld.Generous, seen);
        Assert.False(app.HasExited);
    }
}
