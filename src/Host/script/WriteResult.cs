namespace Common.Utils;

/// <summary>Progress of an asynchronous table write, polled by the caller.</summary>
public sealed class WriteResult
{
    volatile float m_fTotal;
    volatile float m_fCurrent;
    volatile float m_fProgress;
    volatile bool m_bIsDone;

    public WriteResult(float total, out UpdateResult update)
    {
        m_fTotal = total;
        update = _Update;
    }

    public float Total => m_fTotal;
    public float Current => m_fCurrent;
    public float Progress => m_fProgress;
    public bool IsDone => m_bIsDone;

    bool _Update(float value)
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
