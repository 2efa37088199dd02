namespace Game.Plat;

/// <summary>
/// The system clipboard as the device layer sees it. The window backend plugs the real one in at start-up;
/// without it the text stays in the process.
/// </summary>
public static class ClipboardSeam
{
    static string s_text = "";

    public static Func<string> Read { get; set; } = () => s_text;

    public static Action<string> Write { get; set; } = text => s_text = text;
}
