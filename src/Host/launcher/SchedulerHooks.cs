namespace Game;

/// <summary>
/// What the game scheduler drives in the resource manager and the localisation, reached through these hooks
/// until those managers are part of the host; each does nothing when unset.
/// </summary>
public static class SchedulerHooks
{
    /// <summary>Empties the resource manager's queue of waiting loads.</summary>
    public static Action? ResetLoads { get; set; }

    /// <summary>Starts the resource manager's queued loads (at most 100 a frame).</summary>
    public static Action? StartQueuedLoads { get; set; }

    /// <summary>Switches the localisation to a language name, without a callback.</summary>
    public static Action<string>? SwitchLanguage { get; set; }
}
