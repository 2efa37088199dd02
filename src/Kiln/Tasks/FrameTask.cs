using System.Collections;

namespace KilnEngine;

/// <summary>
/// An iterator run one step per frame on its owner behaviour. What the iterator yields decides when it resumes:
/// <list type="bullet">
/// <item>null (or anything else unknown): the next frame;</item>
/// <item>an <see cref="IEnumerator"/>: a nested task, run at once inside this step; the parent resumes in the same
/// step in which the nested one ends, so a nested task that never waits completes within the step that started it;</item>
/// <item>a <see cref="FrameTask"/>: resumes when that task ends (at once if it already has);</item>
/// <item>an <see cref="IYieldCondition"/> (conditions, async operations, web requests): checked from the next frame on.</item>
/// </list>
/// A task stops when it ends, when stopped, or when its owner is destroyed or deactivated.
/// </summary>
public sealed class FrameTask : IYieldCondition
{
    readonly Stack<IEnumerator> m_stack = new();
    IYieldCondition? m_waitingOn;
    bool m_stepping;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        m_stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the task, if one did (it is also logged).</summary>
    public Exception? Error { get; private set; }

    public bool KeepWaiting => !IsDone;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        m_stack.Clear();
        m_waitingOn = null;
        Owner.Tasks.Remove(this);
    }

    /// <summary>Advances the task by one step; called by the frame loop once per frame.</summary>
    internal void Step()
    {
        if (IsDone || m_stepping) return;
        if (!KilnObject.IsAlive(Owner)) { Stop(); return; }
        if (m_waitingOn is not null)
        {
            if (m_waitingOn.KeepWaiting) return;
            m_waitingOn = null;
        }
        m_stepping = true;
        try { Run(); }
        finally { m_stepping = false; }
    }

    void Run()
    {
        while (!IsDone)
        {
            var top = m_stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Error = e;
                Log.Exception(e, Owner);
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside the iterator
            if (!more)
            {
                m_stack.Pop();
                if (m_stack.Count == 0) { Finish(); return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    m_stack.Push(nested);
                    continue;
                case FrameTask other:
                    if (other.IsDone) continue;
                    m_waitingOn = other;
                    return;
                case IYieldCondition condition:
                    m_waitingOn = condition;
                    return;
                default:
                    return;
            }
        }
    }

    void Finish()
    {
        IsDone = true;
        Owner.Tasks.Remove(this);
    }
}
