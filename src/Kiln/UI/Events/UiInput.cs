namespace KilnEngine.UI;

/// <summary>The input the event system reads; chosen at start-up (the window's, or a scripted one headless).</summary>
public static class UiInput
{
    public static IUiInput Source { get; set; } = new ScriptedUiInput();
}
