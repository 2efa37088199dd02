namespace KilnEngine.UI;

/// <summary>A control's event with a value (slider value, toggle state, input text, drop-down index).</summary>
public sealed class UiAction<T> : ICloneValue
{
    readonly List<Action<T>> m_listeners = new();

    public List<UiPersistentCall> Calls { get; set; } = new();

    public int ListenerCount => m_listeners.Count;

    /// <summary>A copy keeps the stored listeners (aimed at the copy's own components) and none of the run-time ones.</summary>
    public object CloneFor(CloneMap map) =>
        new UiAction<T> { Calls = Calls.Select(c => new UiPersistentCall { Target = c.Target is null ? null : map.Map(c.Target), Method = c.Method, Argument = c.Argument }).ToList() };

    public void AddListener(Action<T> listener) => m_listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var call in Calls.ToArray()) UiAction.Guard(() => call.Invoke(value));
        foreach (var l in m_listeners.ToArray()) UiAction.Guard(() => l(value));
    }
}
