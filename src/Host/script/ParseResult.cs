namespace Common.Utils;

/// <summary>Progress of an asynchronous table parse. Poll <see cref="TableProgress.IsDone"/>; touch <see cref="Obj"/> only after it.</summary>
public sealed class ParseResult : TableProgress
{
    volatile HostLuaTable? m_pObj;

    public ParseResult(float total, out UpdateResult update, out SetResultObj setResult) : base(total)
    {
        update = _Update;
        setResult = _SetResult;
    }

    public HostLuaTable? Obj => m_pObj;

    void _SetResult(HostLuaTable obj) => m_pObj = obj;
}
