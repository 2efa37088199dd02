namespace KilnEngine;

/// <summary>Waits for a span of scaled frame time, or of real time when <paramref name="realtime"/> is set.</summary>
public sealed class WaitSeconds(float seconds, bool realtime = false) : IYieldCondition
{
    float? m_end;

    public bool KeepWaiting
    {
        get
        {
            float now = realtime ? FrameClock.RealtimeSinceStartup : FrameClock.Time;
            m_end ??= now + seconds;
            return now < m_end;
        }
    }
}
