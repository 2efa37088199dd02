using System.Collections.Concurrent;

namespace KilnEngine;

/// <summary>
/// The one thread on which the engine runs. Other threads hand work back with <see cref="Post"/>;
/// the frame loop runs it at the start of the next frame.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_queue = new();
    static int s_threadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void Capture() => s_threadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action) => s_queue.Enqueue(action);

    /// <summary>Runs what other threads posted; an action that throws is logged and the rest still run.</summary>
    public static void Pump()
    {
        int n = s_queue.Count;
        while (n-- > 0 && s_queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
