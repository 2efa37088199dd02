namespace KilnEngine.UI;

/// <summary>What a graphic needs to know while it emits draw commands.</summary>
public readonly record struct UiDrawContext(Canvas Canvas, float Alpha);
