using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;
using EndToEnd.Tests.Update;
using Selvaro.GameServer;

namespace EndToEnd.Tests.Game;

/// <summary>
/// The sample game played in the real app against the real game server, with clicks and keys through xdotool at the
/// places the game logs for its parts: log in, open the city, train and see the troops rise, scroll the army list to
/// its end, send a march and read its report in the mail; the server is restarted in the middle and the client
/// reconnects with its state. Once in English and once in Persian; the screenshots stay in "screens/".
/// </summary>
[Collection("windows")]
public sealed class GameSliceTests
{
    static readonly TimeSpan s_generous = UpdateWorld.Generous;

    /// <summary>The screen position the game logged last for one of its parts.</summary>
    internal static (int X, int Y) Part(RunningProcess app, string tag)
    {
        var line = UpdateWorld.WaitForLines(app, $@"Game part {Regex.Escape(tag)} at \(", 1)[^1];
        var m = Regex.Match(line, @"\((\d+), (\d+)\)");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    internal static void Click(UpdateWorld world, RunningProcess app, string tag)
    {
        var (x, y) = Part(app, tag);
        world.Display.Click(x, y);
    }

    /// <summary>Clicks a part until the game logs what the click does (see <see cref="UpdateWorld.PressUntil"/>). Gives the clicks made.</summary>
    internal static int ClickFor(UpdateWorld world, RunningProcess app, string tag, string pattern) =>
        UpdateWorld.PressUntil(app, () => Click(world, app, tag), pattern);

    /// <summary>
    /// Types <paramref name="name"/> into the login screen and enters, until the game takes it: a slow frame can miss
    /// the click on the field or on Enter; when the field stayed empty the name is typed again (three times at most).
    /// </summary>
    internal static void LogIn(UpdateWorld world, RunningProcess app, string name)
    {
        for (int attempt = 1; ; attempt++)
        {
            Click(world, app, "InputName");
            world.Display.Type(name);
            int from = app.Lines.Count;
            ClickFor(world, app, "BtnEnter", "Login requested for |Login refused: no name");
            var said = app.Lines.Skip(from).First(l => l.Contains("Login requested for ") || l.Contains("Login refused: no name"));
            if (said.EndsWith("Login requested for " + name, StringComparison.Ordinal)) break;
            if (attempt == 3 || !said.Contains("no name")) throw new TimeoutException($"The login screen did not take the name '{name}': {said}");
        }
        app.WaitForLine("Game session started for " + Regex.Escape(name), s_generous);
    }

    /// <summary>Waits for a line that appears after the first <paramref name="from"/> lines.</summary>
    static void WaitAfter(RunningProcess app, int from, string pattern) => app.WaitForLine(pattern, s_generous, from);

    static void Shot(UpdateWorld world, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        world.Display.Screenshot(Path.Combine(folder, name));
    }

    /// <summary>Much of the window drawn in the map's greens and browns: the world map is up.</summary>
    static bool MapDrawn(PngImage s) => s.Count(p => p.G > p.B + 20 && p.G > 60, 0, 100, 1280, 500) > 100_000;

    [Theory]
    [InlineData("LangEnglish", "english")]
    [InlineData("LangPersian", "persian")]
    public async Task A_player_logs_in_trains_marches_reads_the_report_and_survives_a_server_restart(string language, string name)
    {
        await using var world = await UpdateWorld.StartAsync();
        var options = new GameServerOptions
        {
            Port = 0, SchemaPath = Path.Combine(world.Source, "Assets", "Res", "Proto", "Game.sproto"),
            DatabasePath = Path.Combine(world.Root, "empires.db"), TrainMsPerUnit = 50, MarchMs = 600_000, StartSquads = 12,
        };
        // The server's clock runs ahead when the test moves it, so a march ends exactly while the server is down.
        long ahead = 0;
        long Clock() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + Interlocked.Read(ref ahead);
        var server = GameServerHost.Start(options, _ => { }, Clock);
        try
        {
            int port = server.Port;
            world.AppEnvironment["SELVARO_GameServer__Port"] = port.ToString();
            world.AppEnvironment["SELVARO_Scripts__Sockets__0"] = "127.0.0.1:" + port;
            var app = world.StartApp();
            world.ClickHintButton(app);
            app.WaitForLine("Login screen shown", s_generous);

            ClickFor(world, app, language, "Language chosen: ");
            LogIn(world, app, "Tester");
            app.WaitForLine("World map shown with 30 cities", s_generous);
            world.ScreenUntil(MapDrawn, "the world map");
            Shot(world, $"game-{name}-map.png");

            ClickFor(world, app, "BtnCity", "City screen shown");
            int before = app.Lines.Count;
            ClickFor(world, app, "BtnTrain", "Training started: 20 of kind 0");
            WaitAfter(app, before, "Training done: troops now 420, squads 13");
            Shot(world, $"game-{name}-city.png");

            ClickFor(world, app, "TabArmy", "City tab shown: Army");
            var (lx, ly) = Part(app, "Army/List");
            // wheel and drags, until the list has shown its last squad (the one just trained)
            for (int i = 0; i < 40 && !app.Lines.Any(l => l.Contains("Army list shows its last squad 13")); i++)
            {
                world.Display.Scroll(lx, ly, 5);
                world.Display.Drag(lx, ly + 150, lx, ly - 150, 6);
            }
            app.WaitForLine("Army list shows its last squad 13", s_generous);
            Shot(world, $"game-{name}-army.png");
            ClickFor(world, app, "BtnClose", "City screen closed");

            ClickFor(world, app, "City20", "City card opened: 20");
            before = app.Lines.Count;
            ClickFor(world, app, "CardBtnMarch", "March sent to city 20 with 100 troops");

            // The server goes away while the march is under way and comes back after it ended: the client retries,
            // resumes its session, and the report the server settled at the login waits in the mail.
            await server.DisposeAsync();
            WaitAfter(app, before, "Game server connection lost");
            Shot(world, $"game-{name}-reconnecting.png");
            Interlocked.Add(ref ahead, options.MarchMs);
            server = GameServerHost.Start(options with { Port = port }, _ => { }, Clock);
            WaitAfter(app, before, "Game session resumed for Tester");

            before = app.Lines.Count;
            int clicks = ClickFor(world, app, "BtnMail", "Mail list shows 1 reports");
            world.ScreenUntil(s => !MapDrawn(s), "the mail list over the map");
            Shot(world, $"game-{name}-mail.png");
            // filled once per opening, when the page arrived (not first with placeholders and again with the page)
            Assert.InRange(app.Lines.Skip(before).Count(l => l.Contains("Mail list shows")), 1, clicks);
            Assert.DoesNotContain(app.Lines, l => l.Contains("Lua exception", StringComparison.Ordinal));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
