using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The world gallery in a real window on a virtual display: the meshes, the particles, the placeholder for a
/// missing texture, a render texture shown on a monitor and the highlight of what the mouse ray hits must be on screen; the app's own screenshot
/// works; a tiny window is survived.
/// </summary>
public sealed class WorldGalleryTests : IDisposable
{
    static readonly TimeSpan Generous = TimeSpan.FromMinutes(2);
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "selvaro-gallery-" + Guid.NewGuid().ToString("N")[..12]);

    public WorldGalleryTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.G > 100 && p.B < 70 && p.R - p.B > 100;
    static bool Beige((byte R, byte G, byte B, byte A) p) => p.R > 130 && p.G > 120 && p.B > 100;
    static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 80 && p.G < 45 && p.B < 45; // its faces are lit from 0.5 to 1
    static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > 130 && p.R < 90 && p.B - p.G > 40;
    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G is > 70 and < 200 && p.B < 100 && p.R - p.G > 50;
    static bool Cyan((byte R, byte G, byte B, byte A) p) => p.R < 80 && p.G > 140 && p.B > 130;
    static bool Purple((byte R, byte G, byte B, byte A) p) => p.R is > 50 and < 140 && p.G < 50 && p.B is > 60 and < 160;
    static bool Magenta((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G < 60 && p.B > 180;

    PngImage ScreenUntil(VirtualDisplay display, Func<PngImage, bool> ok, string what) => display.ScreenUntil(m_dir, ok, what, Generous);

    [Fact]
    public void Shows_meshes_particles_placeholder_and_the_highlighted_hit_and_survives_a_tiny_window()
    {
        using var display = new VirtualDisplay(1280, 720);
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "world-gallery", "--data-dir", Path.Combine(m_dir, "data")],
            display.Environment, AppContext.BaseDirectory);
        app.WaitForLine("World gallery ready", Generous);
        var window = display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.Xdotool("windowmove", "--sync", window, "0", "0");

        // Pointer over the sky: nothing is highlighted, the crate shows its own light planks.
        display.Xdotool("mousemove", "--sync", "40", "40");
        ScreenUntil(display, s => s.Count(Beige, 590, 300, 100, 120) > 3000, "the plain crate");

        display.Xdotool("mousemove", "--sync", "640", "360");
        app.WaitForLine("Pointer over 'Crate'", Generous);
        var shot = ScreenUntil(display, s => s.Count(Yellow, 590, 300, 100, 120) > 3000, "the highlighted crate");
        Assert.True(shot.Count(Red, 370, 320, 100, 110) > 2000, "the red block");
        Assert.True(shot.Count(Blue, 815, 315, 100, 90) > 2000, "the blue orb");
        Assert.True(shot.Count(Magenta, 740, 170, 110, 100) > 500, "the placeholder of the missing texture");
        Assert.True(shot.Count(Orange, 520, 120, 240, 200) > 150, "the fountain's particles");
        Assert.True(shot.Count(Cyan, 712, 300, 45, 50) > 800, "the cube that only the overlay camera draws");
        // The monitor shows the security camera's render texture upright: its purple sky on top, the red block below.
        Assert.True(shot.Count(Purple, 290, 130, 130, 15) > 200, "the security feed's sky at the top of the monitor");
        Assert.True(shot.Count(Purple, 290, 215, 130, 15) < 20, "no sky at the bottom of the monitor");
        Assert.True(shot.Count(Red, 300, 150, 100, 70) > 800, "the red block in the security feed");
        Assert.True(shot.Count(p => p.R < 40 && p.G < 45 && p.B is > 25 and < 60, 0, 0, 300, 120) > 30000, "the camera's clear colour");
        Assert.Contains(app.Lines, l => l.Contains("Failed to load texture 'not-a-png'"));
        Assert.Single(app.Lines, l => l.Contains("Failed to load texture 'not-a-png'")); // logged once, not every frame

        // The app's own screenshot (F9) writes a complete PNG of the window.
        display.Xdotool("windowfocus", "--sync", window);
        display.Xdotool("key", "F9");
        var saved = app.WaitForLine("Screenshot saved '", Generous);
        var own = PngImage.Load(saved.Split('\'')[1]);
        Assert.Equal((1280, 720), (own.Width, own.Height));
        Assert.True(own.Count(Yellow, 590, 300, 100, 120) > 3000, "the highlight in the app's own screenshot");

        // Reading the render texture back gives its rows bottom first: the feed's sky is on top.
        display.Xdotool("key", "c");
        var feed = app.WaitForLine("Feed read back 256x192", Generous);
        var rgba = System.Text.RegularExpressions.Regex.Matches(feed, @"RGBA\(([\d.]+), ([\d.]+), ([\d.]+)")
            .Select(m => (R: float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                          B: float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(2, rgba.Count);
        Assert.True(rgba[0].R > 0.25f && rgba[0].B > 0.3f, $"top of the feed is the purple sky: {feed}");
        Assert.False(rgba[1].R > 0.25f && rgba[1].B > 0.3f, $"bottom of the feed is ground: {feed}");

        // A tiny window keeps running and drawing.
        display.Xdotool("windowsize", "--sync", window, "48", "32");
        display.Xdotool("windowfocus", "--sync", window); // resizing can drop the focus without a window manager
        display.Xdotool("key", "F9");
        var tiny = PngImage.Load(app.WaitForLine("Screenshot saved '.*-2\\.png'", Generous).Split('\'')[1]);
        Assert.True(tiny.Width <= 200 && tiny.Height <= 150, $"screenshot of the tiny window is {tiny.Width}x{tiny.Height}");
        display.Xdotool("windowsize", "--sync", window, "1280", "720");
        display.Xdotool("windowfocus", "--sync", window);
        display.Xdotool("key", "F9");
        app.WaitForLine("Screenshot saved '.*-3\\.png'", Generous);
        Assert.False(app.HasExited);

        // Losing and regaining the focus is survived; the window keeps drawing.
        int lost = Count(app, "Window lost focus"), gained = Count(app, "Window gained focus");
        X11Window.FocusRoot(display.Name);
        WaitUntil(() => Count(app, "Window lost focus") > lost, "the focus loss to be noticed");
        display.Xdotool("windowfocus", "--sync", window);
        WaitUntil(() => Count(app, "Window gained focus") > gained, "the focus to come back");
        display.Xdotool("key", "F9");
        app.WaitForLine("Screenshot saved '.*-4\\.png'", Generous);

        // The close button quits through the app's quit moment.
        X11Window.RequestClose(display.Name, ulong.Parse(window));
        app.WaitForLine("World gallery quitting", Generous);
        app.WaitForLine("Window closed", Generous);
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("[Error]"));
        // Without a sound card: at most one line that says so, none of the sound library's own.
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("WARNING: AUDIO"));
        Assert.True(Count(app, "Sound is off") <= 1, app.Tail());
    }

    static int Count(RunningProcess app, string text) => app.Lines.Count(l => l.Contains(text));

    static void WaitUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Generous;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}.");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void Runs_headless_on_the_null_backends()
    {
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--headless", "--scene", "world-gallery", "--frames", "90", "--data-dir", Path.Combine(m_dir, "data")],
            null, AppContext.BaseDirectory);
        app.WaitForLine("World gallery ready", Generous);
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("[Error]"));
        // the last frame ends through the same quit as a closed window: quit hooks run, and a closing line says so
        Assert.Contains(app.Lines, l => l.Contains("World gallery quitting"));
        Assert.Contains(app.Lines, l => l.Contains("Headless run ended after 90 frames"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(":4999")]
    public void Without_a_display_the_window_path_fails_cleanly(string display)
    {
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "world-gallery", "--data-dir", Path.Combine(m_dir, "data")],
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" }, AppContext.BaseDirectory);
        app.WaitForLine("Failed to open window 'Selvaro'", Generous);
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(1, app.ExitCode);
    }

    [Fact]
    public void A_display_that_passes_the_check_and_then_refuses_the_window_fails_cleanly()
    {
        using var display = new RefusingDisplay();
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "world-gallery", "--data-dir", Path.Combine(m_dir, "data")],
            display.Environment, AppContext.BaseDirectory);
        var line = app.WaitForLine("Failed to open window 'Selvaro'", Generous);
        Assert.Contains("Failed to open display", line); // the display's own refusal, passed on
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(1, app.ExitCode); // not a segmentation fault (139)
    }

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("80", 80, 0)]
    [InlineData("88,34", 88, 34)]
    [InlineData("-5", 0, 0)]
    [InlineData("1,2,3", 0, 0)]
    [InlineData("top", 0, 0)]
    public void The_simulated_notch_setting_is_top_or_top_and_bottom_pixels(string value, int top, int bottom)
    {
        var notch = Selvaro.App.DesktopHost.ReadNotch(value);
        Assert.Equal((top, bottom), ((int)notch.top, (int)notch.bottom));
    }
}
