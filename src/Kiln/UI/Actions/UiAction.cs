namespace KilnEngine.UI;

/// <summary>A control's event without an argument (a button click): run-time listeners plus listeners stored with the scene.</summary>
public sealed class UiAction
{
    readonly List<Action> m_listeners = new();

    /// <summary>Listeners saved with the scene or template, called before the run-time ones.</summary>
    public List<UiPersistentCall> Calls { get; set; } = new();

    public int ListenerCount => m_listeners.Count;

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
