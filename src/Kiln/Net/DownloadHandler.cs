namespace KilnEngine.Networking;

/// <summary>
/// Takes the body of a response. The transfer thread calls <see cref="Begin"/>, <see cref="Receive"/> for each chunk
/// and then <see cref="Finish"/> or <see cref="Abandon"/>; the results are read on the main thread once the request is done.
/// An exception from any of these ends the request with <see cref="WebRequestResult.DataProcessingError"/>.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The response body as bytes, when this handler keeps it; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The response body as UTF-8 text (a leading byte-order mark dropped), when this handler keeps it; null otherwise.</summary>
    public virtual string? Text => null;

    /// <summary>Whether the body of an error answer (status 400 and above) is passed to this handler.</summary>
    protected internal virtual bool TakesErrorBody => true;

    /// <summary>The answer's status and headers, before anything of its body (also for an error answer the handler does not take).</summary>
    protected internal virtual void Respond(int statusCode, IReadOnlyDictionary<string, string> headers) { }

    /// <summary>Called before the first chunk; <paramref name="expectedLength"/> is -1 when the server did not say.</summary>
    protected internal abstract void Begin(long expectedLength);

    protected internal abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>The whole body arrived.</summary>
    protected internal virtual void Finish() { }

    /// <summary>The transfer failed or was aborted after <see cref="Begin"/>: drop what arrived.</summary>
    protected internal virtual void Abandon() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
