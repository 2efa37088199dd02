namespace Game;

/// <summary>
/// What the game scheduler drives in the localisation, reached through this hook until the localisation manager
/// is part of the host; nothing happens while it is unset.
/// </summary>
public static class SchedulerHooks
{
    /// <summary>Switches the localisation to a language name, without a callback.</summary>
    public static Action<string>? SwitchLanguage { get; set; }
}
