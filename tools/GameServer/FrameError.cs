namespace Selvaro.GameServer;

/// <summary>A frame the server cannot take: the error code to answer with and the session it belonged to, if known.</summary>
public sealed class FrameError(string code, long? session) : Exception(code)
{
    public string Code { get; } = code;
    public long? Session { get; } = session;
}
