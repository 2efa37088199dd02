using KilnEngine.Networking;

namespace Common.Utils;

/// <summary>Receives the finished request, whether it succeeded or not; the receiver reads result, code and body from it.</summary>
public delegate void HTTPResult(WebRequest result);
