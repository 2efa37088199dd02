using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The world map in a real window on a virtual display, driven with xdotool: pans with a glide, the zoom band's
/// spring, keys, the move box, labels over their cities (by pixels: the listened city's magenta label against the
/// point the app reports it follows), the shake, edit mode's marker, the pressed look of a button, the mini-map
/// taking its own drags, and a pinch made from the mouse on the Android build.
/// </summary>
public sealed class WorldMapTests : IDisposable
{
    static readonly TimeSpan Generous = TimeSpan.FromMinutes(2);
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "selvaro-worldmap-" + Guid.NewGuid().ToString("N")[..12]);

    public WorldMapTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>One "View settled" line: the entity on the ground, the camera distance, the city and its label's point on the screen.</summary>
    readonly record struct View(float X, float Z, float Distance, float CityX, float CityY, float LabelX, float LabelY);

    static readonly Regex s_settled = new(@"View settled: entity \(([-\d.]+), ([-\d.]+)\), distance ([\d.]+), 'Velmora' at \(([-\d.]+), ([-\d.]+)\), its label's point at \(([-\d.]+), ([-\d.]+)\)");

    static View Settled(RunningProcess app, int from)
    {
        var m = s_settled.Match(app.WaitForLine("View settled", Generous, from));
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return new View(F(1), F(2), F(3), F(4), F(5), F(6), F(7));
    }

    static bool Magenta((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G < 80 && p.B > 140;
    static bool Teal((byte R, byte G, byte B, byte A) p) => p.R < 60 && p.G is > 130 and < 190 && p.B is > 130 and < 185;
    static bool DarkTeal((byte R, byte G, byte B, byte A) p) => p.R < 50 && p.G is > 60 and < 135 && p.B is > 60 and < 130 && p.G - p.R > 40; // the pressed tint times the press material
    static bool Marker((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G < 50 && p.B < 50;

    /// <summary>The centre of the magenta label's bounding box, outside the mini-map; null when it is not on the screen.</summary>
    static (float X, float Y)? LabelCentre(PngImage shot)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                if (x >= 1000 && y <= 280) continue; // the mini-map's own magenta dot
                if (!Magenta(shot[x, y])) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        return x1 < 0 ? null : ((x0 + x1 + 1) / 2f, (y0 + y1 + 1) / 2f);
    }

    static float Off((float X, float Y)? a, float x, float y) => a is { } p ? MathF.Sqrt((p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y)) : float.PositiveInfinity;

    PngImage ScreenUntil(VirtualDisplay display, Func<PngImage, bool> ok, string what) => display.ScreenUntil(m_dir, ok, what, Generous);

    /// <summary>The label is drawn where the app says its city's point is, within 3 pixels.</summary>
    void LabelOverItsCity(VirtualDisplay display, View view, string when) =>
        ScreenUntil(display, s => Off(LabelCentre(s), view.LabelX, view.LabelY) <= 3f, $"the label over its city {when} (at {view.LabelX}, {view.LabelY})");

    (VirtualDisplay Display, RunningProcess App, string Window) Start(params string[] extra)
    {
        var display = new VirtualDisplay(1280, 720);
        RunningProcess? app = null;
        try
        {
            app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "world-map", "--log-level", "debug", "--data-dir", Path.Combine(m_dir, "data"), .. extra],
                display.Environment, AppContext.BaseDirectory);
            app.WaitForLine("World map ready", Generous);
            var window = display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            display.Xdotool("windowmove", "--sync", window, "0", "0");
            display.Xdotool("windowfocus", "--sync", window);
            return (display, app, window);
        }
        catch
        {
            app?.Dispose();
            display.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A drag as one xdotool run: held still long enough for a slow frame to see the press (the press frame itself
    /// does not move the map), then a step every 10 ms, released right after the last step so that the drag still
    /// moves in its last frame.
    /// </summary>
    static void Flick(VirtualDisplay display, int x0, int y0, int dx, int dy, int steps)
    {
        var args = new List<string> { "mousemove", "--sync", x0.ToString(), y0.ToString(), "mousedown", "1", "sleep", "0.4" };
        for (int i = 1; i <= steps; i++)
            args.AddRange(["mousemove", (x0 + dx * i / steps).ToString(), (y0 + dy * i / steps).ToString(), "sleep", "0.01"]);
        args.RemoveAt(args.Count - 1);
        args.RemoveAt(args.Count - 1);
        args.AddRange(["mouseup", "1"]);
        display.Xdotool([.. args]);
    }

    [Fact]
    public void Pans_glides_zooms_in_its_band_moves_by_keys_in_its_box_and_keeps_the_labels_over_their_cities()
    {
        var (display, app, window) = Start();
        using var _ = display;
        using var __ = app;
        var home = Settled(app, 0);
        LabelOverItsCity(display, home, "at the start");

        // Thirty wheel notches towards the user zoom in past the band; it springs back to its edge within a second of frame time.
        int mark = app.Lines.Count;
        display.Xdotool("mousemove", "--sync", "640", "470", "click", "--repeat", "30", "--delay", "5", "5");
        var band = Regex.Match(app.WaitForLine("Zoom back in its band", Generous, mark), @"after ([\d.]+) s \(from ([\d.]+) to ([\d.]+)\)");
        Assert.True(float.Parse(band.Groups[1].Value, CultureInfo.InvariantCulture) <= 1.0f, band.Value);
        Assert.True(float.Parse(band.Groups[2].Value, CultureInfo.InvariantCulture) < 9f, band.Value);
        var zoomed = Settled(app, mark);
        Assert.Equal(10f, zoomed.Distance, 0);
        Assert.Equal((home.X, home.Z), (zoomed.X, zoomed.Z));
        LabelOverItsCity(display, zoomed, "after zooming in");
        mark = app.Lines.Count;
        display.Xdotool("click", "--repeat", "24", "--delay", "5", "4"); // away from the user: back out by 12 units
        var back = Settled(app, mark);
        Assert.Equal(22f, back.Distance, 0);
        LabelOverItsCity(display, back, "after zooming out");

        // A drag to the left pulls the map along and it glides on past where the pointer let go.
        mark = app.Lines.Count;
        Flick(display, 720, 470, -80, 0, 20);
        var dragged = Settled(app, mark);
        float dragOnly = 80 * 0.1f / 96f * 40f; // pixels x axis units / dpi x the mouse speed of the scene
        Assert.True(dragged.X > back.X + dragOnly + 0.3f, $"entity x from {back.X} to {dragged.X}: the map follows the pointer and glides on");
        Assert.True(dragged.LabelX < back.LabelX - 60, "the city moved left on the screen");
        Assert.Equal(back.Z, dragged.Z, 1);
        LabelOverItsCity(display, dragged, "after panning");

        // A key moves the view while held and stops the moment it is released.
        mark = app.Lines.Count;
        display.Xdotool("keydown", "a", "sleep", "0.6", "keyup", "a"); // a 0.6 s press: about 2.4 units at 4 a second
        var keyed = Settled(app, mark);
        Assert.True(keyed.LabelX > dragged.LabelX + 40, $"the city moved right on the screen: {dragged.LabelX} to {keyed.LabelX}");
        Assert.True(keyed.X < dragged.X - 0.5f, $"entity x from {dragged.X} to {keyed.X}");
        Assert.Equal(dragged.Z, keyed.Z, 1);
        LabelOverItsCity(display, keyed, "where the key left it (no glide after a key)");

        // The view never leaves the box: held keys stop at its walls (the box is 50 units wide, centred on the map).
        foreach (var (key, x, z) in new[] { ("a", -25f, float.NaN), ("s", float.NaN, -25f) })
        {
            mark = app.Lines.Count;
            display.Xdotool("keydown", key);
            var wall = Settled(app, mark); // settles while the key is still held: the wall holds the entity
            display.Xdotool("keyup", key);
            if (!float.IsNaN(x)) Assert.Equal(x, wall.X, 2);
            if (!float.IsNaN(z)) Assert.Equal(z, wall.Z, 2);
        }

        X11Window.RequestClose(display.Name, ulong.Parse(window));
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("[Error]"));
    }

    [Fact]
    public void Buttons_press_shake_and_show_the_marker_the_mini_map_keeps_its_drags_and_the_listened_city_hears_a_click()
    {
        var (display, app, window) = Start();
        using var _ = display;
        using var __ = app;
        var home = Settled(app, 0);
        var rest = ScreenUntil(display, s => Off(LabelCentre(s), home.LabelX, home.LabelY) <= 3f, "the label at rest");

        // A held press on "Home" (x 24..194, y 548..598) shows the pressed look: darker, nudged and shrunk away from its right edge.
        display.Xdotool("mousemove", "--sync", "100", "573", "mousedown", "1");
        var pressed = ScreenUntil(display, s => s.Count(DarkTeal, 40, 560, 120, 30) > 2000, "the pressed button");
        Assert.True(pressed.Count(Teal, 188, 555, 5, 40) < 10, "the pressed button has shrunk from its right edge");
        display.Xdotool("mouseup", "1");
        ScreenUntil(display, s => s.Count(Teal, 188, 555, 5, 40) > 150, "the button's normal look again");

        // A click shorter than a frame reaches the city under the pointer: its listener logs the events.
        int mark = app.Lines.Count;
        display.Xdotool("mousemove", "--sync", ((int)home.CityX).ToString(), ((int)home.CityY).ToString(), "click", "1");
        app.WaitForLine("City 'Velmora': PointerClick", Generous, mark);
        Assert.Contains(app.Lines.Skip(mark), l => l.Contains("City 'Velmora': PointerDown"));
        Assert.Contains(app.Lines.Skip(mark), l => l.Contains("City 'Velmora': PointerUp"));

        // Dragging on the mini-map pans the mini-map only: its listened-city dot moves, the main view stays.
        var dotBefore = rest.Count(Magenta, 1000, 0, 280, 280);
        mark = app.Lines.Count;
        display.Drag(1100, 150, 1180, 220);
        ScreenUntil(display, s => s.Count(Magenta, 1000, 0, 280, 280) != dotBefore || MiniDotMoved(rest, s), "the mini-map's own pan");
        var after = display.Screenshot(Path.Combine(m_dir, "after-minimap.png"));
        Assert.True(Off(LabelCentre(after), home.LabelX, home.LabelY) <= 3f, "the main view did not move");
        Assert.DoesNotContain(app.Lines.Skip(mark), l => l.Contains("View settled"));

        // Space shakes the map and it comes back to rest.
        mark = app.Lines.Count;
        display.Key("space");
        app.WaitForLine("Shake started", Generous, mark);
        var shook = false;
        while (!app.Lines.Skip(mark).Any(l => l.Contains("Shake ended")))
        {
            var shot = display.Screenshot(Path.Combine(m_dir, "shake.png"));
            if (Off(LabelCentre(shot), home.LabelX, home.LabelY) > 4f) shook = true;
            if (app.HasExited) break;
        }
        Assert.True(shook, "a screenshot during the shake shows the map moved");
        LabelOverItsCity(display, home, "after the shake");

        // "Edit mode" (a quick click on the button) shows the entity's marker at the centre of the view.
        Assert.True(rest.Count(Marker, 620, 340, 40, 40) < 20, "no marker in play");
        mark = app.Lines.Count;
        display.Xdotool("mousemove", "--sync", "100", "509", "click", "1");
        app.WaitForLine("Edit mode on", Generous, mark);
        ScreenUntil(display, s => s.Count(Marker, 620, 340, 40, 40) > 300, "the entity's marker in edit mode");

        X11Window.RequestClose(display.Name, ulong.Parse(window));
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("[Error]"));
    }

    static bool MiniDotMoved(PngImage before, PngImage now)
    {
        for (int y = 0; y < 280; y++)
            for (int x = 1000; x < 1280; x++)
                if (Magenta(before[x, y]) != Magenta(now[x, y])) return true;
        return false;
    }

    [Fact]
    public void On_the_android_build_a_ctrl_drag_pinch_zooms_in()
    {
        var (display, app, window) = Start("--platform", "android");
        using var _ = display;
        using var __ = app;
        var home = Settled(app, 0);
        int mark = app.Lines.Count;
        // With Ctrl held the second finger mirrors the pointer about the screen centre: moving outwards spreads them.
        // Slow steps: the first moved frame of a pinch only records where the fingers are.
        var args = new List<string> { "mousemove", "--sync", "700", "400", "keydown", "Control_L", "mousedown", "1", "sleep", "0.4" };
        for (int i = 1; i <= 12; i++) args.AddRange(["mousemove", (700 + 3 * i).ToString(), (400 + 3 * i).ToString(), "sleep", "0.05"]);
        args.AddRange(["mouseup", "1", "keyup", "Control_L"]);
        display.Xdotool([.. args]);
        var pinched = Settled(app, mark);
        Assert.True(pinched.Distance < home.Distance - 2f, $"distance from {home.Distance} to {pinched.Distance}");
        Assert.Equal((home.X, home.Z), (pinched.X, pinched.Z)); // two fingers never pan
        LabelOverItsCity(display, pinched, "after the pinch");

        X11Window.RequestClose(display.Name, ulong.Parse(window));
        Assert.True(app.WaitForExit(Generous));
        Assert.DoesNotContain(app.Lines, l => l.Contains("[Error]"));
    }
}
