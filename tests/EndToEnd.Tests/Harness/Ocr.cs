using System.Diagnostics;

namespace EndToEnd.Tests.Harness;

/// <summary>Reads a screenshot's text back with Debian's tesseract (its Persian data for right-to-left screens).</summary>
public static class Ocr
{
    /// <summary>
    /// The text tesseract reads with <paramref name="language"/> in a rectangle of a screenshot (pixels from the
    /// top-left), lines in reading order. Light text on a dark panel is turned dark on light and enlarged first,
    /// the way tesseract reads best. <paramref name="singleLine"/> reads the rectangle as one line (a title).
    /// </summary>
    public static string Read(string png, string language, int x, int y, int width, int height, bool singleLine = false)
    {
        var prepared = Path.ChangeExtension(png, ".ocr.png");
        Run("convert", [png, "-crop", $"{width}x{height}+{x}+{y}", "-colorspace", "Gray", "-negate", "-resize", "300%", prepared]);
        return Run("tesseract", [prepared, "stdout", "-l", language, "--psm", singleLine ? "7" : "6"]);
    }

    static string Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"Failed to start '{tool}'.");
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1))) { p.Kill(); throw new TimeoutException($"Failed to run '{tool}': it took over a minute."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"Failed to run '{tool}' on '{args[0]}': exit code {p.ExitCode}.");
        return text;
    }
}
