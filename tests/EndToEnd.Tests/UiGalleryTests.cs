using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The UI gallery in a real window on a virtual display, driven with real input: a click on a button, a drag
/// of a slider, typing into a text input and the wheel over a scroll view must all show on the screen.
/// The gallery is laid out for 1280x720, so at that size UI units are screen pixels from the top-left.
/// </summary>
public sealed class UiGalleryTests : IDisposable
{
    static readonly TimeSpan Generous = TimeSpan.FromMinutes(2);
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "selvaro-ui-gallery-" + Guid.NewGuid().ToString("N")[..12]);

    public UiGalleryTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.R < 110 && p.B < 130;
    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G is > 80 and < 230 && p.B < 120;
    static bool Dark((byte R, byte G, byte B, byte A) p) => p.R < 110 && p.G < 110 && p.B < 120;
    static bool Light((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G > 170 && p.B > 160;

    /// <summary>
    /// A click whose button stays down until the app has seen it: xdotool's own click releases within microseconds,
    /// and a window polled once per frame sees only the state at the poll, so a release before a slow frame loses it.
    /// </summary>
    static void Tap(VirtualDisplay display, RunningProcess app, int x, int y)
    {
        int mark = app.Lines.Count;
        display.Xdotool("mousemove", "--sync", x.ToString(), y.ToString(), "mousedown", "1");
        app.WaitForLine("Pointer down at", Generous, mark);
        display.Xdotool("mouseup", "1");
    }

    static void HoldKey(VirtualDisplay display, string key) => display.Xdotool("keydown", key, "sleep", "0.15", "keyup", key);

    PngImage ScreenUntil(VirtualDisplay display, Func<PngImage, bool> ok, string what) => display.ScreenUntil(m_dir, ok, what, Generous);

    [Fact]
    public void Click_drag_type_and_scroll_show_on_screen()
    {
        using var display = new VirtualDisplay(1280, 720);
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "ui-gallery", "--log-level", "debug", "--data-dir", Path.Combine(m_dir, "data")],
            display.Environment, AppContext.BaseDirectory);
        app.WaitForLine("UI gallery ready", Generous);
        var window = display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.Xdotool("windowmove", "--sync", window, "0", "0");

        // texts in every script are drawn: light glyph pixels on the dark text card, the Persian line included
        var first = ScreenUntil(display, s => s.Count(Light, 466, 104, 368, 140) > 800, "the text samples");
        Assert.True(first.Count(Light, 466, 196, 368, 30) > 150, "the Persian line");
        Assert.Equal(0, first.Count(Green, 282, 122, 28, 28)); // the lamp starts grey

        Tap(display, app, 156, 136);
        app.WaitForLine("Button clicked 1", Generous);
        ScreenUntil(display, s => s.Count(Green, 282, 122, 28, 28) > 250, "the lamp lit by the button");

        Assert.True(first.Count(Orange, 330, 346, 70, 16) < 50, "the slider starts half full");
        display.Drag(60, 354, 410, 354);
        app.WaitForLine("Slider value 1.00", Generous);
        ScreenUntil(display, s => s.Count(Orange, 330, 346, 70, 16) > 500, "the slider filled to its end");

        Assert.True(first.Count(Dark, 58, 416, 340, 32) < 20, "the input starts with its grey placeholder");
        Tap(display, app, 230, 432);
        display.Type("Selvaro");
        app.WaitForLine("Input value 'Selvaro'", Generous);
        ScreenUntil(display, s => s.Count(Dark, 58, 416, 340, 32) > 120, "the typed name in the input");
        HoldKey(display, "Return");
        app.WaitForLine("Input ended 'Selvaro'", Generous);

        var before = display.Screenshot(Path.Combine(m_dir, "before-scroll.png"))[1234, 124];
        // One notch at a time: the window reports one wheel movement per frame, so notches within one slow frame can merge.
        for (int notch = 1; notch <= 3; notch++)
        {
            display.Scroll(1060, 220, 1);
            app.WaitForLine($"Scroll position {notch * 40}$", Generous);
        }
        var after = ScreenUntil(display, s => s[1234, 124] != before, "the scrolled list")[1234, 124];
        Assert.True(after.R < before.R, $"row 4 (darker) now shows at the top: {before} -> {after}");
        Assert.False(app.HasExited);
        Assert.DoesNotContain(app.Lines, l => l.Contains("[Error]"));

        // Escape, shown on the scene's key line, quits through the app's quit.
        display.Xdotool("key", "Escape");
        app.WaitForLine("Window closed", Generous);
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);
    }
}
