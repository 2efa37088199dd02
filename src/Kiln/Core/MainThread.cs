using System.Collections.Concurrent;

namespace KilnEngine;

/// <summary>
/// The one thread on which the engine runs. Other threads hand work back with <see cref="Post"/>;
/// the frame loop runs it at the start of the next frame, or while it waits for that frame (<see cref="FrameLoop.Idle"/>).
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_queue = new();
    static readonly ManualResetEventSlim s_posted = new();
    static int s_threadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void Capture() => s_threadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        s_queue.Enqueue(action);
        // Only another thread's work wakes a waiting loop: what the main thread posts for itself waits its turn.
        if (!IsCurrent) s_posted.Set();
    }

    /// <summary>
    /// Runs what other threads posted until <paramref name="deadline"/> (a <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamp), sleeping in between; each piece of work runs as soon as it is posted.
    /// </summary>
    internal static void PumpUntil(long deadline)
    {
        while (true)
        {
            s_posted.Reset();
            Pump();
            var left = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), deadline);
            if (left <= TimeSpan.Zero) return;
            s_posted.Wait(left);
        }
    }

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
