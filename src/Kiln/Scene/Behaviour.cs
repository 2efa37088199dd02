using System.Collections;

namespace KilnEngine;

/// <summary>
/// A component with lifecycle hooks and frame tasks. The hook order, for one behaviour:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component is added to an active node (or the node first becomes active).</item>
/// <item><see cref="OnEnabled"/>: after creation and each time it becomes enabled and active in the hierarchy.</item>
/// <item><see cref="OnFirstFrame"/>: once, at the start of the first frame in which it is enabled, before any <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFrame"/> each frame, then frame tasks advance, then <see cref="OnLateFrame"/>.</item>
/// <item><see cref="OnDisabled"/>: when disabled, deactivated, or before destruction.</item>
/// <item><see cref="OnDestroyed"/>: once, at the end of the frame in which Destroy was called.</item>
/// </list>
/// <see cref="OnPaused"/> is raised on every live behaviour when the app pauses or resumes,
/// <see cref="OnQuitting"/> when the app quits (followed by disable and destroy of everything).
/// </summary>
public abstract class Behaviour : Component
{
    bool m_enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Live; // OnEnabled delivered and not yet disabled
    internal int LoopSlot = -1;
    internal readonly List<FrameTask> Tasks = new();

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnPaused(bool paused) { }
    protected virtual void OnQuitting() { }

    // The engine calls the hooks through these, so that subclasses in any assembly override them as plain protected members.
    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokePaused(bool paused) => OnPaused(paused);
    internal void InvokeQuitting() => OnQuitting();

    /// <summary>Starts a frame task; its first step runs inside this call.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive(this) || !Node.ActiveInHierarchy)
            throw new InvalidOperationException($"Failed to start a frame task on '{Name}': the node is inactive or destroyed.");
        var task = new FrameTask(this, routine);
        Tasks.Add(task);
        Engine.Loop.AddTask(task);
        task.Step();
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && task.Owner == this) task.Stop();
    }

    public void StopAllTasks()
    {
        foreach (var t in Tasks.ToArray()) t.Stop();
        Tasks.Clear();
    }

    protected override void OnDestroyNow()
    {
        Lifecycle.Destroying(this);
        base.OnDestroyNow();
    }
}
