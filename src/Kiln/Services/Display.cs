namespace KilnEngine;

/// <summary>
/// The physical display the app's screen sits on. On a phone the app's screen can be shorter than the display
/// (system bars); on the desktop the window backend sets the monitor's size. Unset values follow the screen.
/// </summary>
public static class Display
{
    static int? s_systemWidth;
    static int? s_systemHeight;

    public static int SystemWidth { get => s_systemWidth ?? Screen.Width; set => s_systemWidth = value; }

    public static int SystemHeight { get => s_systemHeight ?? Screen.Height; set => s_systemHeight = value; }

    public static void Reset() => s_systemWidth = s_systemHeight = null;
}
