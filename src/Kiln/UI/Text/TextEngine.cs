namespace KilnEngine.UI;

/// <summary>The text engine in use: <see cref="BasicTextEngine"/> until the app (or a test) installs another.</summary>
public static class TextEngine
{
    static ITextEngine s_current = new BasicTextEngine();

    /// <summary>Setting it changes how fonts open; fonts reopen their faces with the new engine when next used.</summary>
    public static ITextEngine Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
