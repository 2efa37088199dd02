using KilnEngine;

namespace Game;

/// <summary>
/// The fatal screen for a package that cannot vouch for any content (its trust key is missing or unusable): nothing
/// downloaded can be checked, so nothing runs. The line goes to the error stream; a window shows it in the hint dialog
/// whose button quits. The exit code is <see cref="EXIT_CODE"/>.
/// </summary>
public static class InstallationDamaged
{
    public const int EXIT_CODE = 3;
    public const string MESSAGE = "Installation damaged: please reinstall the app.";

    public static void Report(string reason)
    {
        var line = MESSAGE + " (" + reason + ")";
        // Shown even when the version data switched the log off: this is the last thing the player learns.
        if (Log.Enabled) Log.Error(line);
        else Console.Error.WriteLine(line);
        if (Screen.Backend is HeadlessScreen) { Application.Quit(EXIT_CODE); return; }
        HintView.Show("", MESSAGE, () => Application.Quit(EXIT_CODE));
    }
}
