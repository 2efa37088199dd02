using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The lists showcase in a real window, fed by its Lua script from the packaged content and driven with real input:
/// drags, a fling, the wheel and keys on the 100,000 rows, the pull-to-refresh, the snapping gallery and its dots, and
/// the chat that keeps its newest message at the end. Laid out for 1280x720: UI units are pixels from the top-left.
/// </summary>
public sealed class ListsShowcaseTests : IDisposable
{
    static readonly TimeSpan Generous = TimeSpan.FromMinutes(2);
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "selvaro-lists-" + Guid.NewGuid().ToString("N")[..12]);

    // where things are on the 1280x720 screen
    const int RowsX = 190, GalleryY = 171, GalleryCentre = 640, DotsY = 273, ChatMineX = 1200, ChatTheirsX = 960, ChatBottomY = 618;

    public ListsShowcaseTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 170 and < 230 && p.B < 130;
    static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > 140 && p.R < 90;
    static bool ViewBackground((byte R, byte G, byte B, byte A) p) => p.R < 40 && p.G < 40 && p.B < 50;
    static bool Banner((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) > 150;

    /// <summary>A banner centred in the gallery: its face at the centre, the gaps to its neighbours at either side.</summary>
    static bool GalleryCentred(PngImage s) =>
        Banner(s[GalleryCentre, GalleryY]) && ViewBackground(s[GalleryCentre - 130, GalleryY]) && ViewBackground(s[GalleryCentre + 130, GalleryY]);

    static float Number(string line, string name) =>
        float.Parse(Regex.Match(line, name + @" (-?[0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// A drag paced like a hand, a move every 40 ms, released at the last move: the list measures its speed once per
    /// frame while dragged, so a drag that starts and ends within one (slow) frame would leave it no speed to fling with.
    /// </summary>
    static void Swipe(VirtualDisplay display, int x0, int y0, int x1, int y1, int steps = 16)
    {
        var args = new List<string> { "mousemove", "--sync", x0.ToString(), y0.ToString(), "mousedown", "1" };
        for (int i = 1; i <= steps; i++)
            args.AddRange(["sleep", "0.04", "mousemove", "--sync", (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString()]);
        args.AddRange(["mouseup", "1"]);
        display.Xdotool([.. args]);
    }

    static void HoldKey(VirtualDisplay display, string key) => display.Xdotool("keydown", key, "sleep", "0.15", "keyup", key);

    PngImage ScreenUntil(VirtualDisplay display, Func<PngImage, bool> ok, string what) => display.ScreenUntil(m_dir, ok, what, Generous);

    [Fact]
    public void Rows_gallery_dots_refresher_and_chat_answer_real_input()
    {
        using var display = new VirtualDisplay(1280, 720);
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "lists", "--data-dir", Path.Combine(m_dir, "data")],
            display.Environment, AppContext.BaseDirectory);
        app.WaitForLine("Lists ready", Generous);
        var window = display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.Xdotool("windowmove", "--sync", window, "0", "0");

        // the chat: each new message shows at the bottom, alternating sides
        int mark = app.Lines.Count;
        app.WaitForLine("Chat message [0-9]+ from mine", Generous, mark);
        ScreenUntil(display, s => Gold(s[ChatMineX, ChatBottomY]) && ViewBackground(s[ChatTheirsX, ChatBottomY]), "the newest message (mine) at the chat's end");
        app.WaitForLine("Chat message [0-9]+ from theirs", Generous, app.Lines.Count);
        ScreenUntil(display, s => Blue(s[ChatTheirsX, ChatBottomY]) && ViewBackground(s[ChatMineX, ChatBottomY]), "the newest message (theirs) at the chat's end");

        // an upward fling shows later rows and carries on after the release
        mark = app.Lines.Count;
        Swipe(display, RowsX, 600, RowsX, 250);
        float released = Number(app.WaitForLine("Rows drag ended at position", Generous, mark), "position");
        var settled = app.WaitForLine("Rows settled: first row", Generous, mark);
        float rest = Number(settled, "position");
        Assert.True(released > 100, $"the drag moved the rows up: {released}");
        Assert.True(rest > released + 20, $"the fling carried on after the release: {released} -> {rest}");
        Assert.True(Number(settled, "row") > 0, settled);

        // the wheel, one notch at a time (notches within one slow frame can merge)
        for (int notch = 1; notch <= 3; notch++)
        {
            mark = app.Lines.Count;
            display.Scroll(RowsX, 400, 1);
            app.WaitForLine($"Rows settled: first row [0-9]+, position {rest + 40 * notch:0.0}$", Generous, mark);
        }

        // the last of 100,000 rows at once
        mark = app.Lines.Count;
        HoldKey(display, "End");
        app.WaitForLine("Row 100000 shown", Generous, mark);
        Assert.Matches("first row 999[0-9][0-9]", app.WaitForLine("Rows settled: first row", Generous, mark));

        // back to the top (animated), then a pull past it fires the refresher once
        mark = app.Lines.Count;
        HoldKey(display, "Home");
        app.WaitForLine("Rows settled: first row 0, position 0.0", Generous, mark);
        mark = app.Lines.Count;
        Swipe(display, RowsX, 200, RowsX, 460);
        app.WaitForLine("Rows refreshed 1 direction 1", Generous, mark);
        app.WaitForLine("Rows settled: first row 0, position", Generous, app.Lines.Count);
        Assert.Single(app.Lines.Skip(mark), l => l.Contains("Rows refreshed"));

        // the gallery snaps to a banner centred in its view
        Assert.True(display.Screenshot(Path.Combine(m_dir, "gallery-start.png")) is var start && !GalleryCentred(start), "banner 1 rests at the start, not centred");
        mark = app.Lines.Count;
        Swipe(display, 700, GalleryY, 560, GalleryY);
        int snapped = (int)Number(app.WaitForLine("Gallery settled on [1-9]", Generous, mark), "on");
        ScreenUntil(display, GalleryCentred, $"banner {snapped + 1} centred");

        // a dot scrolls to its page, and the current dot turns gold
        int page = snapped + 3;
        int dotX = 519 + 22 * page;
        Assert.False(Gold(display.Screenshot(Path.Combine(m_dir, "dots.png"))[dotX, DotsY]), "a dot of another page is grey");
        mark = app.Lines.Count;
        display.Click(dotX, DotsY);
        app.WaitForLine($"Dot clicked {page}$", Generous, mark);
        app.WaitForLine($"Gallery settled on {page}$", Generous, mark);
        ScreenUntil(display, s => GalleryCentred(s) && Gold(s[dotX, DotsY]), $"banner {page + 1} centred with its dot lit");

        Assert.False(app.HasExited);
        Assert.DoesNotContain(app.Lines, l => l.Contains("[Error]"));
    }
}
