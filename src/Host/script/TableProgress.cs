namespace Common.Utils;

/// <summary>
/// Progress of an asynchronous table parse or write, counted on the worker and polled by the caller. Done is
/// raised only when the count reaches the total exactly.
/// </summary>
public abstract class TableProgress
{
    volatile float m_fTotal;
    volatile float m_fCurrent;
    volatile float m_fProgress;
    volatile bool m_bIsDone;

    protected TableProgress(float total) => m_fTotal = total;

    public float Total => m_fTotal;
    public float Current => m_fCurrent;
    public float Progress => m_fProgress;
    public bool IsDone => m_bIsDone;

    protected bool _Update(float value)
    {
        m_fCurrent = value;
        if (m_fTotal != 0) m_fProgress = value / m_fTotal;
        if (m_fProgress == 1.0f)
        {
            m_bIsDone = true;
            return true;
        }
        return m_bIsDone;
    }
}
