using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The effects showcase in a real window on a virtual display (Mesa's software GL), laid out for 1280x720 so that UI
/// units are screen pixels from the top-left: what each effect must show is checked on screenshots, what it must
/// report on the log its Lua script writes.
/// </summary>
public sealed class EffectsShowcaseTests : IDisposable
{
    static readonly TimeSpan Generous = TimeSpan.FromMinutes(2);
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "selvaro-effects-" + Guid.NewGuid().ToString("N")[..12]);

    public EffectsShowcaseTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    // The section panels' colour (0.13, 0.15, 0.21) and the effects' own colours.
    static bool PanelColour((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 33) < 6 && Math.Abs(p.G - 38) < 6 && Math.Abs(p.B - 54) < 6;
    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 160 && p.B < 140;
    // The 3-D view's own colour (0.09, 0.10, 0.14): anything else inside it is the model, whichever way it turns.
    static bool ViewColour((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 23) < 6 && Math.Abs(p.G - 26) < 6 && Math.Abs(p.B - 36) < 6;
    static bool Model((byte R, byte G, byte B, byte A) p) => !ViewColour(p) && !PanelColour(p);
    static bool Particle((byte R, byte G, byte B, byte A) p) => p.R > 90 && p.R > p.B + 40 && p.G > 50;
    static bool PrizeGreen((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.R < 110;
    static bool CardStripe((byte R, byte G, byte B, byte A) p) => p.R is > 70 and < 170 && Math.Abs(p.R - p.G) < 12 && p.B > p.R;

    static double Mean(PngImage s, int x0, int y0, int w, int h)
    {
        long sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { var p = s[x, y]; sum += p.R + p.G + p.B; }
        return sum / (double)(w * h);
    }

    /// <summary>
    /// Takes screenshots until one shows what <paramref name="ok"/> looks for (true) or the app printed
    /// <paramref name="end"/> after line <paramref name="from"/> without one having shown it (false).
    /// </summary>
    bool SeenBeforeLine(VirtualDisplay display, RunningProcess app, Func<PngImage, bool> ok, string end, int from)
    {
        var deadline = DateTime.UtcNow + Generous;
        for (int i = 0; DateTime.UtcNow < deadline; i++)
        {
            bool ended = app.Lines.Skip(from).Any(l => l.Contains(end));
            if (ok(display.Screenshot(Path.Combine(m_dir, $"seen-{i % 2}.png")))) { app.WaitForLine(end, Generous, from); return true; }
            if (ended) return false;
        }
        throw new TimeoutException($"The app did not print '{end}'.");
    }

    [Fact]
    public void Every_effect_shows_on_screen_and_reports_to_the_script()
    {
        using var display = new VirtualDisplay(1280, 720);
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "effects", "--log-level", "debug", "--data-dir", Path.Combine(m_dir, "data")],
            display.Environment, AppContext.BaseDirectory);
        app.WaitForLine("Effects showcase ready", Generous);
        var window = display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.Xdotool("windowmove", "--sync", window, "0", "0");

        // Clip events reach the script in time order, then the state's end callback.
        int at = 0;
        foreach (var line in new[] { "Clip event raise", "Clip event wave", "Clip event lower", "Clip Wave ended" })
            at = Array.IndexOf(app.Lines.ToArray(), app.WaitForLine(line, Generous, at)) + 1;

        // The panel pops in, slides to the right end of its track and ends there.
        app.WaitForLine(@"Panel tween done at x=117\.0", Generous);
        var shot = display.ScreenUntil(m_dir, s => s.Count(Gold, 476, 160, 120, 80) > 9000, "the panel at the right of its track", Generous);
        Assert.Equal(0, shot.Count(Gold, 363, 160, 100, 80));

        // A shader that does not compile is named with the driver's message; its tile draws the plain look.
        Assert.Contains(app.Lines, l => l.Contains("Failed to compile shader 'Assets/Showcases/Effects/Broken.shader': fragment stage:") && l.Contains("undeclaredGlow"));
        var broken = shot[898, 572];
        Assert.True(broken.R > 60 && Math.Abs(broken.R - broken.G) < 12, $"the broken tile is plain grey: {broken}");

        // The diamond's corners are transparent (the panel shows through), its middle is drawn.
        foreach (var (x, y) in new[] { (406, 436), (558, 436), (406, 588), (558, 588) }) Assert.True(PanelColour(shot[x, y]), $"corner {x},{y}: {shot[x, y]}");
        Assert.True(Gold(shot[482, 512]));

        // The 3-D model shows inside its mask and not one pixel of it outside: the mask's quad marks the stencil.
        Assert.True(shot.Count(Model, 985, 96, 255, 200) > 2000, "the model inside its view");
        Assert.Equal(0, shot.Count(p => !PanelColour(p), 979, 298, 275, 30));
        display.Drag(1110, 280, 1110, 130, 10); // pull the content up: the model now crosses the top edge
        shot = display.ScreenUntil(m_dir, s => s.Count(Model, 985, 96, 255, 40) > 1500, "the model moved up in its view", Generous);
        Assert.Equal(0, shot.Count(p => !PanelColour(p), 979, 86, 275, 9));
        Assert.Equal(0, shot.Count(p => !PanelColour(p), 979, 298, 275, 30));

        // The brightness pulse and the tile pulse change the pixels and come back.
        var glow = new List<double>();
        var tile = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            var s = display.Screenshot(Path.Combine(m_dir, $"pulse-{i % 3}.png"));
            glow.Add(Mean(s, 110, 455, 110, 110));
            tile.Add(Mean(s, 700, 462, 120, 120));
            Thread.Sleep(150);
        }
        foreach (var (name, series) in new[] { ("brightness", glow), ("tile", tile) })
        {
            Assert.True(series.Max() - series.Min() > 40, $"the {name} pulse changes the picture: {string.Join(" ", series.Select(v => (int)v))}");
            var steps = series.Zip(series.Skip(1), (a, b) => b - a).ToList();
            Assert.True(steps.Any(d => d > 3) && steps.Any(d => d < -3), $"the {name} pulse goes up and comes back: {string.Join(" ", series.Select(v => (int)v))}");
        }

        // The particle burst draws, and its end is reported once per burst. A burst lives 1.3 s: when a loaded
        // machine's screenshots miss it, another one is asked for.
        int bursts = 1; // the opening one
        for (int attempt = 1; ; attempt++)
        {
            int mark = app.Lines.Count;
            bursts++;
            display.Xdotool("keydown", "p", "sleep", "0.15", "keyup", "p");
            if (SeenBeforeLine(display, app, s => s.Count(Particle, 967, 400, 290, 240) > 60, "Particle burst ended", mark)) break;
            Assert.True(attempt < 4, "the particle burst never showed on a screenshot");
        }

        // The scratch card clears after drags across most of it and reports its finish once. Strokes that fall into
        // few slow frames erase little, so the drags go on until the card says it is finished.
        Assert.True(shot.Count(CardStripe, 680, 140, 234, 132) > 20000, "the card covers the prize");
        var scratched = DateTime.UtcNow + Generous;
        while (!app.Lines.Any(l => l.Contains("Scratch card finished")))
        {
            Assert.True(DateTime.UtcNow < scratched, "the scratch card never finished");
            foreach (var y in new[] { 150, 185, 220, 255 }) display.Drag(680, y, 914, y, 16);
            try { app.WaitForLine("Scratch card finished", TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { }
        }
        shot = display.ScreenUntil(m_dir, s => s.Count(CardStripe, 680, 140, 234, 132) == 0, "the cleared card", Generous);
        Assert.True(shot.Count(PrizeGreen, 680, 140, 234, 132) > 800, "the prize under the card");
        display.Drag(680, 200, 914, 200, 8); // erasing a finished card runs nothing again
        int last = app.Lines.Count;
        bursts++;
        display.Xdotool("keydown", "p", "sleep", "0.15", "keyup", "p");
        app.WaitForLine("Particle burst ended", Generous, last); // a later line: the stroke above has been handled
        Assert.Single(app.Lines, l => l.Contains("Scratch card finished"));
        Assert.Equal(bursts, app.Lines.Count(l => l.Contains("Particle burst ended")));

        Assert.False(app.HasExited);
        display.Xdotool("key", "Escape");
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);
    }
}
