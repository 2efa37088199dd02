namespace Common.Utils;

/// <summary>Progress of an asynchronous table write, polled by the caller.</summary>
public sealed class WriteResult : TableProgress
{
    public WriteResult(float total, out UpdateResult update) : base(total) => update = _Update;
}
