namespace KilnEngine.UI;

/// <summary>The input the event system reads: the engine's input service unless a test scripts its own.</summary>
public static class UiInput
{
    public static IUiInput Source { get; set; } = new EngineUiInput();
}
