using System.Diagnostics;

namespace EndToEnd.Tests.Harness;

/// <summary>An Xvfb display of its own for one test; screenshots with ImageMagick, input with xdotool.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly RunningProcess m_server;

    public VirtualDisplay(int width = 720, int height = 1280)
    {
        Width = width; Height = height;
        // The server picks a free display itself and prints its number when it is ready: two tests that picked the
        // same number at once would share one server, and the first to finish would take it from the other.
        m_server = new RunningProcess("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"]);
        try { Number = int.Parse(m_server.WaitForLine(@"^\d+$", TimeSpan.FromSeconds(30))); }
        catch (TimeoutException e)
        {
            m_server.Dispose();
            throw new InvalidOperationException($"Failed to start Xvfb: {e.Message}", e);
        }
    }

    public int Number { get; }
    public int Width { get; }
    public int Height { get; }

    public string Name => $":{Number}";

    /// <summary>Environment for a program that should draw on this display.</summary>
    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = Name };

    /// <summary>The whole screen as a PNG file (ImageMagick's import of the root window).</summary>
    public PngImage Screenshot(string path)
    {
        Run("import", "-display", Name, "-window", "root", "-depth", "8", "PNG32:" + path); // fixed RGBA 8-bit, whatever the content
        return PngImage.Load(path);
    }

    /// <summary>
    /// Takes screenshots into <paramref name="folder"/> until <paramref name="ok"/> holds, so that a slow frame does not
    /// fail a test; gives up after <paramref name="timeout"/> (two minutes by default).
    /// </summary>
    public PngImage ScreenUntil(string folder, Func<PngImage, bool> ok, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromMinutes(2));
        for (int i = 0; ; i++)
        {
            var shot = Screenshot(Path.Combine(folder, $"screen-{Number}-{i % 4}.png"));
            if (ok(shot)) return shot;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The screen never showed {what}.");
            Thread.Sleep(200);
        }
    }

    /// <summary>
    /// A click as a person makes it. The window sees the button only at its once-per-frame poll, so the button stays
    /// down long enough for a slow frame on a loaded machine to see it.
    /// </summary>
    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", "--sync", x.ToString(), y.ToString());
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(500);
        Run("xdotool", "mouseup", "1");
    }

    public void Drag(int x0, int y0, int x1, int y1, int steps = 12)
    {
        Run("xdotool", "mousemove", "--sync", x0.ToString(), y0.ToString(), "mousedown", "1");
        for (int i = 1; i <= steps; i++)
            Run("xdotool", "mousemove", "--sync", (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString());
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>
    /// A quick swipe as a finger makes it: the moves are spread over <paramref name="duration"/> and the button is let go
    /// on the last one, so the window sees motion in the frames before the release.
    /// </summary>
    public void Flick(int x0, int y0, int x1, int y1, TimeSpan duration, int steps = 5)
    {
        Run("xdotool", "mousemove", "--sync", x0.ToString(), y0.ToString(), "mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(duration / steps);
            Run("xdotool", "mousemove", "--sync", (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString());
        }
        Run("xdotool", "mouseup", "1");
    }

    public void Type(string text) => Run("xdotool", "type", "--delay", "30", text);

    public void Key(string key) => Run("xdotool", "key", key);

    public void Scroll(int x, int y, int clicks) =>
        Run("xdotool", "mousemove", "--sync", x.ToString(), y.ToString(), "click", "--repeat", Math.Abs(clicks).ToString(), clicks < 0 ? "4" : "5");

    /// <summary>Runs xdotool on this display and gives its output (e.g. "search --name Selvaro").</summary>
    public string Xdotool(params string[] args) => Run("xdotool", args);

    string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Name;
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60000)) { p.Kill(); throw new TimeoutException($"{tool} did not finish."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"Failed to run '{tool} {string.Join(' ', args)}': {err.Result}");
        return output.Result;
    }

    public void Dispose() => m_server.Dispose();
}
