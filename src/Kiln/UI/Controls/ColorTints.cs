namespace KilnEngine.UI;

/// <summary>The colours a control's target graphic is tinted with per state, and how fast it fades between them.</summary>
public sealed class ColorTints
{
    public Color Normal { get; set; } = Color.white;
    public Color Highlighted { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color Pressed { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color Selected { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color Disabled { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float Multiplier { get; set; } = 1f;
    public float FadeDuration { get; set; } = 0.1f;

    public Color For(SelectionState state) => (state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    }) * Multiplier;
}
