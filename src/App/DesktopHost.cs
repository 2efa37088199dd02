using KilnEngine;
using KilnEngine.Desktop;

namespace Selvaro.App;

/// <summary>
/// The window path of the app: opens the window with the app's title, opens the requested showcase (if any)
/// and runs the frame loop until the window closes or the app quits. The environment variable
/// "SELVARO_SIMULATE_NOTCH" ("top" or "top,bottom" in pixels) shrinks the safe area like a phone's notch.
/// </summary>
public static class DesktopHost
{
    public const string NotchVariable = "SELVARO_SIMULATE_NOTCH";

    public static int Run(AppOptions options, FirstFrameMark? mark)
    {
        DesktopBackend backend;
        try
        {
            backend = DesktopBackend.Open(new DesktopOptions
            {
                Title = Application.ProductName,
                Notch = ReadNotch(Environment.GetEnvironmentVariable(NotchVariable)),
                SimulateTouches = Application.IsMobilePlatform,
                OpeningColor = new Color(0.03f, 0.05f, 0.12f), // the splash's night sky
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Log.Error("{0} (--headless runs without a window)", e.Message);
            return 1;
        }
        using (backend)
        {
            mark?.Arm();
            if (options.Scene is null) FirstScene.Open();
            else if (!Showcases.Open(options.Scene)) return 2;
            backend.Run(options.Frames);
        }
        Log.Info("Window closed");
        return Application.ExitCode;
    }

    /// <summary>"top" or "top,bottom" in pixels; anything else is no notch.</summary>
    public static Insets ReadNotch(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return default;
        var parts = value.Split(',');
        if (parts.Length > 2 || !parts.All(p => int.TryParse(p, out var n) && n is >= 0 and <= 1000))
        {
            Log.Warning("Failed to read setting '{0}': '{1}' is not \"top\" or \"top,bottom\" in pixels.", NotchVariable, value);
            return default;
        }
        int top = int.Parse(parts[0]), bottom = parts.Length > 1 ? int.Parse(parts[1]) : 0;
        return new Insets(0, bottom, 0, top);
    }
}
