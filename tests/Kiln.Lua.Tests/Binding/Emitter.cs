namespace Kiln.Lua.Tests.Binding;

/// <summary>An object with an event, counting how many of its kind are still alive.</summary>
public class Emitter
{
    static readonly List<WeakReference<Emitter>> s_made = [];

    public Emitter()
    {
        lock (s_made) s_made.Add(new WeakReference<Emitter>(this));
    }

    public event Action? Fired;

    public void Fire() => Fired?.Invoke();

    public static int Alive()
    {
        lock (s_made) return s_made.Count(w => w.TryGetTarget(out _));
    }
}
