using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The "pages" showcase in a real window: a drag and a flick each move one page and the view settles; a tab click
/// shows its panel only and plays the click (the audio model's record, logged by the scene); the frame button
/// changes the decoration; the slider sets the music volume; the music plays on throughout.
/// </summary>
public sealed class PagesShowcaseTests : IDisposable
{
    static readonly TimeSpan Generous = TimeSpan.FromMinutes(2);
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "selvaro-pages-" + Guid.NewGuid().ToString("N")[..12]);

    public PagesShowcaseTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    // the scene's colours (frames through their tint material)
    static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G is > 60 and < 110 && p.B < 90;
    static bool Green((byte R, byte G, byte B, byte A) p) => p.R < 100 && p.G > 140 && p.B is > 70 and < 120;
    static bool Blue((byte R, byte G, byte B, byte A) p) => p.R < 90 && p.G is > 90 and < 130 && p.B > 180;
    static bool Amber((byte R, byte G, byte B, byte A) p) => p.R > 210 && p.G is > 140 and < 190 && p.B < 80;
    static bool Teal((byte R, byte G, byte B, byte A) p) => p.R < 80 && p.G > 150 && p.B > 150;
    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 160 and < 210 && p.B < 80;
    static bool Jade((byte R, byte G, byte B, byte A) p) => p.R < 80 && p.G > 170 && p.B is > 90 and < 140;

    // regions of the 1280x720 screen: (x, y, w, h) from the top-left
    static int Page(PngImage s, Func<(byte, byte, byte, byte), bool> c) => s.Count(c, 60, 100, 440, 60);
    static int Panel(PngImage s, Func<(byte, byte, byte, byte), bool> c) => s.Count(c, 580, 370, 640, 50);
    static int FrameTop(PngImage s, Func<(byte, byte, byte, byte), bool> c) => s.Count(c, 70, 451, 240, 9);

    [Fact]
    public void Pages_tabs_frames_and_music_answer_the_mouse()
    {
        using var display = new VirtualDisplay(1280, 720);
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "pages", "--data-dir", Path.Combine(m_dir, "data")],
            display.Environment, AppContext.BaseDirectory);
        app.WaitForLine("Frame shown Gold", Generous);
        app.WaitForLine("Sound played 'music_pages'", Generous);
        var window = display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.Xdotool("windowmove", "--sync", window, "0", "0");
        var shot = display.ScreenUntil(m_dir, s => Page(s, Red) > 20000 && Panel(s, Amber) > 25000 && FrameTop(s, Gold) > 1500, "page 1, panel A and the gold frame");
        Assert.Equal(0, Panel(shot, Teal));

        // A drag of more than half the page, then a short quick flick: one page each, settled where it belongs.
        Gesture(app, () => display.Flick(400, 230, 120, 230, TimeSpan.FromMilliseconds(900), steps: 14), "Page shown 2");
        display.ScreenUntil(m_dir, s => Page(s, Green) > 25000 && Page(s, Red) == 0, "page 2 settled");
        Assert.DoesNotContain(app.Lines, l => l.Contains("Page shown 3")); // one page, not two
        Gesture(app, () => display.Flick(400, 230, 250, 230, TimeSpan.FromMilliseconds(400), steps: 8), "Page shown 3");
        display.ScreenUntil(m_dir, s => Page(s, Blue) > 25000 && Page(s, Green) == 0, "page 3 settled");

        // A tab click shows its own panel only and plays the click sound.
        display.Click(811, 104);
        app.WaitForLine("Tab shown B", Generous);
        app.WaitForLine("Sound played 'sfx_tab' volume 1.00", Generous);
        shot = display.ScreenUntil(m_dir, s => Panel(s, Teal) > 25000, "panel B");
        Assert.Equal(0, Panel(shot, Amber));

        // The frame button replaces the decoration.
        display.Click(450, 494);
        app.WaitForLine("Frame shown Jade", Generous);
        display.ScreenUntil(m_dir, s => FrameTop(s, Jade) > 1500 && FrameTop(s, Gold) == 0, "the jade frame");

        // The slider sets the music volume; the music was started once and plays on.
        display.Click(860, 527);
        app.WaitForLine("Music volume 50%", Generous);
        Assert.Single(app.Lines, l => l.Contains("Sound played 'music_pages'"));
        display.Xdotool("windowfocus", "--sync", window);
        display.Xdotool("key", "Escape");
        app.WaitForLine("Music at quit: playing True", Generous);
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("[Error]") || l.Contains("[Warning]"));
    }

    /// <summary>
    /// A drag or flick is judged by what the frames see of its motion; on a loaded machine one frame may swallow a
    /// whole gesture (nothing moves, the view stays), so it is made again, at most three times.
    /// </summary>
    static void Gesture(RunningProcess app, Action gesture, string line)
    {
        for (int attempt = 1; ; attempt++)
        {
            gesture();
            try { app.WaitForLine(line, attempt < 3 ? TimeSpan.FromSeconds(15) : Generous); return; }
            catch (TimeoutException) when (attempt < 3) { }
        }
    }

    /// <summary>
    /// With ALSA's null device as the default, the sound library opens a device and every clip of the scene (OGG music,
    /// WAV page sound, MP3 click) decodes and starts for real; nothing is heard, but nothing is faked either.
    /// </summary>
    [Fact]
    public void With_the_alsa_null_device_the_clips_decode_and_play_on_a_real_device()
    {
        var alsa = Path.Combine(m_dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        using var display = new VirtualDisplay(1280, 720);
        var env = display.Environment;
        env["ALSA_CONFIG_PATH"] = alsa;
        using var app = new RunningProcess("dotnet", [Repo.AppDll, "--scene", "pages", "--data-dir", Path.Combine(m_dir, "data")],
            env, AppContext.BaseDirectory);
        app.WaitForLine("Sound is on: the default audio device opened.", Generous);
        app.WaitForLine("Sound played 'music_pages'", Generous);
        var window = display.Xdotool("search", "--name", "Selvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.Xdotool("windowmove", "--sync", window, "0", "0");
        display.ScreenUntil(m_dir, s => Page(s, Red) > 20000, "page 1");
        display.Click(811, 104);
        app.WaitForLine("Sound played 'sfx_tab'", Generous);
        display.Xdotool("windowfocus", "--sync", window);
        display.Xdotool("key", "Right");
        app.WaitForLine("Sound played 'sfx_page'", Generous);
        display.Xdotool("key", "Escape");
        Assert.True(app.WaitForExit(Generous));
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("Failed to decode audio clip") || l.Contains("Sound is off") || l.Contains("[Error]"));
    }
}
