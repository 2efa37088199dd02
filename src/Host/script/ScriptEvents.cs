namespace Common.Utils;

/// <summary>
/// The one way host components notify the scripts (command text first, then its values). Events go to
/// <see cref="Sink"/>, the script environment's dispatcher; without one they are dropped, as the scripts would
/// drop events sent before they set their dispatcher. <see cref="Sent"/> lets diagnostics and tests watch them.
/// </summary>
public static class ScriptEvents
{
    /// <summary>Where events go: the script environment's <c>DispathcLuaEvent</c> once it is up.</summary>
    public static Action<object?[]>? Sink { get; set; }

    public static event Action<object?[]>? Sent;

    public static void Dispatch(params object?[] args)
    {
        Sent?.Invoke(args);
        Sink?.Invoke(args);
    }
}
