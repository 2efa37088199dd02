namespace KilnEngine.UI;

/// <summary>A control's event without an argument (a button click): run-time listeners plus listeners stored with the scene.</summary>
public sealed class UiAction : ICloneValue
{
    readonly List<Action> m_listeners = new();

    /// <summary>Listeners saved with the scene or template, called before the run-time ones.</summary>
    public List<UiPersistentCall> Calls { get; set; } = new();

    public int ListenerCount => m_listeners.Count;

    /// <summary>A copy keeps the stored listeners (aimed at the copy's own components) and none of the run-time ones.</summary>
    public object CloneFor(CloneMap map) =>
        new UiAction { Calls = Calls.Select(c => new UiPersistentCall { Target = c.Target is null ? null : map.Map(c.Target), Method = c.Method, Argument = c.Argument }).ToList() };

    public void AddListener(Action listener) => m_listeners.Add(listener);

    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var call in Calls.ToArray())
            Guard(() => call.Invoke(null));
        foreach (var l in m_listeners.ToArray()) Guard(l);
    }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e.InnerException ?? e); }
    }
}
