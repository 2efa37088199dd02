namespace KilnEngine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    Success,
    /// <summary>No usable answer: the host was unreachable, the connection dropped, the time-out ran out or the request was aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP status of 400 or above.</summary>
    ProtocolError,
    /// <summary>The answer arrived but the download handler could not take it (for example the target file could not be written).</summary>
    DataProcessingError,
}
