namespace Common.Utils;

/// <summary>Progress of an asynchronous table parse. Poll <see cref="IsDone"/>; touch <see cref="Obj"/> only after it.</summary>
public sealed class ParseResult
{
    volatile float m_fTotal;
    volatile float m_fCurrent;
    volatile float m_fProgress;
    volatile bool m_bIsDone;
    volatile HostLuaTable? m_pObj;

    public ParseResult(float total, out UpdateResult update, out SetResultObj setResult)
    {
        m_fTotal = total;
        update = _Update;
        setResult = _SetResult;
    }

    public float Total => m_fTotal;
    public float Current => m_fCurrent;
    public float Progress => m_fProgress;
    public bool IsDone => m_bIsDone;
    public HostLuaTable? Obj => m_pObj;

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

    void _SetResult(HostLuaTable obj) => m_pObj = obj;
}
