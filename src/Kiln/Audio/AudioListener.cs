namespace KilnEngine;

/// <summary>Where the world is heard from: the most recently enabled listener. <see cref="Volume"/> scales everything.</summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> s_enabled = new();

    static AudioListener() => Engine.WorldReset += s_enabled.Clear;

    public static float Volume { get; set; } = 1f;

    public static AudioListener? Current => s_enabled.Count > 0 ? s_enabled[^1] : null;

    protected override void OnEnabled() => s_enabled.Add(this);

    protected override void OnDisabled() => s_enabled.Remove(this);
}
