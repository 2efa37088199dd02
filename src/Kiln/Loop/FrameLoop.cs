using System.Buffers;
using System.Diagnostics;

namespace KilnEngine;

/// <summary>
/// The engine's only loop. One <see cref="Step"/> is one frame, in this order:
/// <list type="number">
/// <item>work posted from other threads (<see cref="MainThread.Post"/>), e.g. finished web requests (a paced loop also
/// runs it as it comes while it waits for the frame, see <see cref="Idle"/>);</item>
/// <item>the clock advances and input is read for the frame;</item>
/// <item><c>OnFirstFrame</c> of behaviours enabled since the last frame;</item>
/// <item><c>OnFrame</c> of every live behaviour, in the order they were enabled;</item>
/// <item>tweens advance (<see cref="Tweens"/>);</item>
/// <item>frame tasks advance one step;</item>
/// <item><c>OnLateFrame</c>;</item>
/// <item><see cref="LateFrame"/> subscribers (layout, event system), then <see cref="Render"/>;</item>
/// <item>end of frame: objects destroyed this frame (or whose delay ran out) are destroyed.</item>
/// </list>
/// </summary>
public sealed class FrameLoop
{
    readonly BehaviourList m_frame = new(b => b.LoopSlot, (b, s) => b.LoopSlot = s);
    readonly List<Behaviour> m_late = new();
    readonly List<Behaviour> m_all = new();
    readonly List<Behaviour> m_pendingStart = new();
    readonly List<FrameTask> m_tasks = new();
    readonly List<(KilnObject Obj, float At)> m_destroyQueue = new();
    bool m_inFrame;

    internal FrameLoop() => FrameClock.Reset();

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>After late update: UI layout, input events, anything that must see the frame's final state.</summary>
    public event Action? LateFrame;

    /// <summary>Drawing; the desktop backend subscribes, headless runs leave it empty.</summary>
    public event Action? Render;

    /// <summary>Raised when the app is about to quit, before behaviours hear of it.</summary>
    public event Action? Quitting;

    public int LiveBehaviourCount => m_all.Count;

    internal void Register(Behaviour b)
    {
        m_all.Add(b);
        var type = b.GetType();
        if (BehaviourList.Overrides(type, "OnFrame")) m_frame.Add(b);
        if (BehaviourList.Overrides(type, "OnLateFrame")) m_late.Add(b);
        if (!b.Started) m_pendingStart.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        m_all.Remove(b);
        m_frame.Remove(b);
        m_late.Remove(b);
        m_pendingStart.Remove(b);
    }

    internal void AddTask(FrameTask task) => m_tasks.Add(task);

    internal void ScheduleDestroy(KilnObject obj, float delay)
    {
        obj.DestroyScheduled = true;
        m_destroyQueue.Add((obj, delay <= 0 ? float.NegativeInfinity : FrameClock.Time + delay));
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled).</summary>
    public void Step(float deltaSeconds)
    {
        if (HasQuit) return;
        m_inFrame = true;
        bool profile = FrameProfile.Enabled;
        long start = profile ? Stopwatch.GetTimestamp() : 0;
        try
        {
            MainThread.Pump();
            FrameClock.Advance(deltaSeconds);
            Input.BeginFrame();
            StartPending();
            DispatchFrame();
            TweenRunner.Step(FrameClock.DeltaTime, FrameClock.UnscaledDeltaTime);
            StepTasks();
            DispatchLateFrame();
            long updated = profile ? Stopwatch.GetTimestamp() : 0;
            Raise(LateFrame);
            long laidOut = profile ? Stopwatch.GetTimestamp() : 0;
            Raise(Render);
            if (profile) FrameProfile.Record(start, updated, laidOut, Stopwatch.GetTimestamp());
        }
        finally
        {
            m_inFrame = false;
            EndOfFrame();
        }
        if (QuitRequested) Quit();
    }

    public bool InFrame => m_inFrame;

    void StartPending()
    {
        while (m_pendingStart.Count > 0)
        {
            var batch = m_pendingStart.ToArray();
            m_pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || !b.Live) continue;
                b.Started = true;
                Lifecycle.Guard(b, static x => x.InvokeFirstFrame());
            }
        }
    }

    void DispatchFrame()
    {
        var items = m_frame.BeginWalk();
        int n = m_frame.Count; // behaviours enabled during dispatch wait for the next frame
        int i = 0;
        try
        {
            while (i < n)
            {
                // The guard sits outside the walk so the walk itself stays a tight loop; a throw resumes after the culprit.
                try { DispatchFrom(items, n, ref i); }
                catch (Exception e)
                {
                    Log.Exception(e, items[i]);
                    i++;
                }
            }
        }
        finally { m_frame.EndWalk(); }
    }

    static void DispatchFrom(Behaviour?[] items, int n, ref int index)
    {
        var span = new ReadOnlySpan<Behaviour?>(items, 0, n);
        for (int i = index; i < span.Length; i++)
        {
            index = i;
            var b = span[i];
            if (b is not null && b.Started) b.InvokeFrame();
        }
        index = span.Length;
    }

    void DispatchLateFrame()
    {
        int n = m_late.Count;
        if (n == 0) return;
        // hooks may enable and disable behaviours, so the walk goes over a copy (rented: no garbage per frame)
        var copy = ArrayPool<Behaviour>.Shared.Rent(n);
        m_late.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
                if (copy[i].Live) Lifecycle.Guard(copy[i], static x => x.InvokeLateFrame());
        }
        finally { ArrayPool<Behaviour>.Shared.Return(copy, clearArray: true); }
    }

    void StepTasks()
    {
        int n = m_tasks.Count;
        for (int i = 0; i < n; i++) m_tasks[i].Step();
        m_tasks.RemoveAll(static t => t.IsDone);
    }

    void EndOfFrame()
    {
        if (m_destroyQueue.Count == 0) return;
        var now = FrameClock.Time;
        var due = m_destroyQueue.Where(d => d.At <= now).ToList();
        m_destroyQueue.RemoveAll(d => d.At <= now);
        foreach (var (obj, _) in due)
        {
            try { obj.DestroyNow(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Pauses or resumes the app: every live behaviour hears <c>OnPaused</c>.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in m_all.ToArray()) if (b.Live) Lifecycle.Guard(b, x => x.InvokePaused(paused));
    }

    /// <summary>Asks the loop to quit at the end of the current frame (at once when no frame runs).</summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        if (!m_inFrame) Quit();
    }

    /// <summary><c>OnQuitting</c> on every live behaviour, then everything is disabled and destroyed.</summary>
    void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Raise(Quitting);
        foreach (var b in m_all.ToArray()) if (b.Live) Lifecycle.Guard(b, static x => x.InvokeQuitting());
        Engine.Scenes.DestroyAll();
    }

    /// <summary>
    /// Runs frames with a fixed step until <paramref name="frames"/> ran, <paramref name="until"/> is true or the app quit.
    /// With <paramref name="targetFps"/> above 0 the loop sleeps to hold that rate; otherwise it runs flat out.
    /// </summary>
    public int Run(int? frames = null, float fixedStep = 1f / 60f, Func<bool>? until = null, int targetFps = 0)
    {
        var clock = Stopwatch.StartNew();
        int ran = 0;
        while (!HasQuit && (frames is null || ran < frames) && (until is null || !until()))
        {
            Step(fixedStep);
            ran++;
            if (targetFps > 0)
            {
                var wait = TimeSpan.FromSeconds((double)ran / targetFps) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Idle(wait);
            }
        }
        return ran;
    }

    /// <summary>
    /// Waits <paramref name="wait"/> for the next frame, running the work other threads post meanwhile as it comes
    /// (a finished request, a read file), so that a chain of such steps (a request ends, its continuation starts
    /// the next read, that one ends) advances within one frame's wait instead of one step per frame. The wait
    /// belongs to the next frame: what that work destroys goes at that frame's end, and a quit it asks for comes
    /// after that frame, as if the work had run at the frame's start.
    /// </summary>
    public void Idle(TimeSpan wait)
    {
        if (HasQuit) return;
        long deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        m_inFrame = true;
        try { MainThread.PumpUntil(deadline); }
        finally { m_inFrame = false; }
    }

    /// <summary>
    /// Steps fixed frames until <paramref name="done"/> holds and returns how many ran, giving other threads a moment
    /// between frames so that their results can be posted back. Throws <see cref="TimeoutException"/> once
    /// <paramref name="timeout"/> has passed: for tools and tests that wait on work finishing elsewhere.
    /// </summary>
    public int StepUntil(Func<bool> done, TimeSpan timeout, float fixedStep = 1f / 60f)
    {
        var deadline = DateTime.UtcNow + timeout;
        int frames = 0;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Failed to reach the awaited condition: not met within {timeout.TotalSeconds} s ({frames} frames).");
            Step(fixedStep);
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
