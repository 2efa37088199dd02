using System.Buffers;
using System.Text;

namespace KilnEngine.Networking;

/// <summary>
/// One HTTP request. Configure it, then <see cref="Send"/>: the transfer runs on a worker thread and its end is
/// published on the main thread at the start of a frame, where <see cref="AsyncOperation.IsDone"/> flips,
/// <see cref="Result"/> and <see cref="Error"/> are set and <see cref="AsyncOperation.Completed"/> fires.
/// A frame task waits for it with <c>yield return request.Send()</c>.
/// Progress, byte counts, the response code and the response headers are readable from any thread while it runs.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    /// <summary>Read size from the response; large enough that streaming to a file is a few system calls per megabyte.</summary>
    const int ReadBuffer = 128 * 1024;

    readonly List<KeyValuePair<string, string>> m_headers = new();
    readonly CancellationTokenSource m_cancel = new();
    Task? m_transfer;
    volatile bool m_aborted, m_disposed;
    volatile WebRequestResult m_final;
    string? m_finalError;
    long m_downloaded, m_uploaded, m_expectedDownload = -1, m_expectedUpload = -1, m_responseCode;
    IReadOnlyDictionary<string, string>? m_responseHeaders;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = string.IsNullOrEmpty(method) ? "GET" : method;
        DownloadHandler = downloadHandler;
        UploadHandler = uploadHandler;
    }

    public string Url { get; set; }

    public string Method { get; set; }

    /// <summary>Seconds the whole request may take; 0 (the default) means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Seconds the request may go without receiving a byte (headers or body) before it fails as a connection error
    /// ("Request stalled"); 0 means no limit. Starts as <see cref="DefaultStallTimeout"/>.
    /// </summary>
    public int StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>The stall limit of new requests; the app sets it from its settings at start-up.</summary>
    public static int DefaultStallTimeout { get; set; }

    long m_lastByteTicks;
    volatile bool m_stalled;

    public DownloadHandler? DownloadHandler { get; set; }

    public UploadHandler? UploadHandler { get; set; }

    public bool IsSent => m_transfer is not null || m_final != WebRequestResult.InProgress;

    public WebRequestResult Result { get; private set; }

    /// <summary>Why the request failed; null on success and while it runs.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, 0 until the response headers arrived (and for requests that got no answer).</summary>
    public long ResponseCode => Interlocked.Read(ref m_responseCode);

    /// <summary>Response headers (case-insensitive names, repeated headers joined with ", "); null until they arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => Volatile.Read(ref m_responseHeaders);

    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref m_downloaded);

    public ulong UploadedBytes => (ulong)Interlocked.Read(ref m_uploaded);

    /// <summary>0..1; 0 while the length is unknown, 1 once the request succeeded.</summary>
    public float DownloadProgress => Fraction(ref m_downloaded, ref m_expectedDownload);

    /// <summary>0..1; 0 while the length is unknown, 1 once the request succeeded.</summary>
    public float UploadProgress => Fraction(ref m_uploaded, ref m_expectedUpload);

    public override float Progress => DownloadProgress;

    public string? GetResponseHeader(string name) =>
        ResponseHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

    /// <summary>Sets a header (replacing one of the same name) before the request is sent; content headers go to the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException($"Failed to set header '{name}': the request was already sent.");
        if (string.IsNullOrEmpty(name) || name.Any(c => c <= ' ' || c >= 127 || c == ':'))
            throw new ArgumentException($"Failed to set header '{name}': the name is not a valid header name.", nameof(name));
        if (value is null || value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"Failed to set header '{name}': the value is missing or contains a line break.", nameof(value));
        m_headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        m_headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    static int s_inFlight;
    static long s_allDownloaded;

    /// <summary>Transfers running now, in every request of the process.</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    /// <summary>Body bytes received by every request of the process so far (a download speed is its rate).</summary>
    public static long AllDownloadedBytes => Interlocked.Read(ref s_allDownloaded);

    /// <summary>Starts the transfer and returns this request, to be waited on.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (IsSent) throw new InvalidOperationException($"Failed to send '{Url}': the request was already sent.");
        if (m_aborted) { End(WebRequestResult.ConnectionError, "Request aborted"); return this; }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            End(WebRequestResult.ConnectionError, "Malformed URL");
            return this;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !WebSecurity.AllowPlainHttp)
        {
            End(WebRequestResult.ConnectionError, "Plain HTTP is not allowed: the deployment settings ask for HTTPS");
            return this;
        }
        if (Timeout > 0) m_cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        m_transfer = Task.Run(async () =>
        {
            Interlocked.Increment(ref s_inFlight);
            try { await TransferAsync(uri).ConfigureAwait(false); }
            finally { Interlocked.Decrement(ref s_inFlight); }
        });
        return this;
    }

    /// <summary>Stops the transfer; the request ends as a connection error "Request aborted" and a partial file is deleted.</summary>
    public void Abort()
    {
        if (IsDone || m_final != WebRequestResult.InProgress) return;
        m_aborted = true;
        try { m_cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Blocks until the transfer ended or <paramref name="timeout"/> passed, for the rare caller that cannot wait a frame.
    /// On the main thread the result is published at once; returns whether the request is done.
    /// </summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        if (m_transfer is { } t && !t.Wait(timeout)) return false;
        if (MainThread.IsCurrent) Publish();
        return IsDone || m_final != WebRequestResult.InProgress;
    }

    /// <summary>Aborts a running transfer and frees the handlers once it has stopped.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Abort();
        if (m_transfer is { IsCompleted: false } t) t.ContinueWith(_ => ReleaseHandlers(), TaskScheduler.Default);
        else ReleaseHandlers();
    }

    /// <summary>URL-encodes form fields as "name=value&amp;..." (spaces as "+").</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value)));

    public static WebRequest Get(string url) => new(url, "GET", new BufferDownloadHandler());

    public static WebRequest Head(string url) => new(url, "HEAD", new BufferDownloadHandler());

    /// <summary>
    /// GET whose body streams into <paramref name="path"/> and that continues a transfer to the same path which broke off
    /// earlier, when the server still serves the same bytes (see <see cref="ResumableFileDownloadHandler"/>).
    /// </summary>
    public static WebRequest DownloadResumable(string url, string path)
    {
        var handler = new ResumableFileDownloadHandler(path);
        var request = new WebRequest(url, "GET", handler);
        foreach (var (name, value) in handler.ResumeHeaders()) request.SetRequestHeader(name, value);
        return request;
    }

    /// <summary>GET whose body streams into <paramref name="path"/> (see <see cref="FileDownloadHandler"/>).</summary>
    public static WebRequest Download(string url, string path) => new(url, "GET", new FileDownloadHandler(path));

    /// <summary>POST of URL-encoded form fields.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Post(url, Encoding.UTF8.GetBytes(EncodeForm(fields)), "application/x-www-form-urlencoded");

    /// <summary>POST of a multipart form.</summary>
    public static WebRequest Post(string url, IEnumerable<FormSection> sections) =>
        new(url, "POST", new BufferDownloadHandler(), new MultipartUploadHandler(sections));

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST", new BufferDownloadHandler(), new RawUploadHandler(body, contentType));

    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "PUT", new BufferDownloadHandler(), new RawUploadHandler(body, contentType));

    public static WebRequest Put(string url, string body) => Put(url, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    async Task TransferAsync(Uri uri)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(m_cancel.Token);
        using var watchdog = StallTimeout > 0 ? new Timer(_ => CheckStall(stall), null, 1000, 1000) : null;
        Volatile.Write(ref m_lastByteTicks, Environment.TickCount64);
        var ct = stall.Token;
        var handler = DownloadHandler;
        bool received = false;
        var (result, error) = (WebRequestResult.InProgress, (string?)null);
        try
        {
            using var message = BuildMessage(uri);
            using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            Volatile.Write(ref m_lastByteTicks, Environment.TickCount64);
            PublishResponse(response);
            var code = (int)response.StatusCode;
            if (handler is not null)
            {
                try { handler.Respond(code, ResponseHeaders!); }
                catch (Exception e) { (result, error) = HandlerFailed(e); }
            }
            bool protocolError = code >= 400;
            bool hasBody = message.Method != HttpMethod.Head;
            if (result == WebRequestResult.InProgress && handler is not null && hasBody && (!protocolError || handler.TakesErrorBody))
            {
                received = true;
                (result, error) = await ReceiveAsync(response, handler, finish: !protocolError, ct).ConfigureAwait(false);
            }
            if (result == WebRequestResult.InProgress)
                (result, error) = protocolError
                    ? (WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd())
                    : (WebRequestResult.Success, null);
        }
        catch (Exception e)
        {
            // Once cancelled, whatever the transport threw is a consequence of the abort or the time-out.
            var why = !ct.IsCancellationRequested ? Describe(e, uri) : m_aborted ? "Request aborted"
                : m_stalled ? $"Request stalled: no data for {StallTimeout} s" : "Request timeout";
            (result, error) = (WebRequestResult.ConnectionError, why);
        }
        if (received && result != WebRequestResult.Success)
        {
            try { handler!.Abandon(); }
            catch (Exception e) { Log.Warning("Failed to discard the body of '{0}': {1}", Url, e.Message); }
        }
        End(result, error);
    }

    /// <summary>Feeds the body to the handler; returns InProgress when all went well, a data processing error when the handler failed.</summary>
    async Task<(WebRequestResult, string?)> ReceiveAsync(HttpResponseMessage response, DownloadHandler handler, bool finish, CancellationToken ct)
    {
        var length = response.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref m_expectedDownload, length);
        try { handler.Begin(length); }
        catch (Exception e) { return HandlerFailed(e); }
        // Small bodies get a small buffer: most of what a game downloads is a few kilobytes.
        var buffer = ArrayPool<byte>.Shared.Rent(length is > 0 and < ReadBuffer ? (int)length + 1 : ReadBuffer);
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            while (true)
            {
                int n;
                try { n = await body.ReadAsync(buffer, ct).ConfigureAwait(false); }
                catch (InvalidDataException e) { return (WebRequestResult.DataProcessingError, "Failed to decode the response: " + e.Message); }
                if (n == 0) break;
                Volatile.Write(ref m_lastByteTicks, Environment.TickCount64);
                try { handler.Receive(buffer.AsSpan(0, n)); }
                catch (Exception e) { return HandlerFailed(e); }
                Interlocked.Add(ref m_downloaded, n);
                Interlocked.Add(ref s_allDownloaded, n);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        if (finish)
        {
            try { handler.Finish(); }
            catch (Exception e) { return HandlerFailed(e); }
        }
        return (WebRequestResult.InProgress, null);
    }

    void CheckStall(CancellationTokenSource stall)
    {
        if (Environment.TickCount64 - Volatile.Read(ref m_lastByteTicks) < StallTimeout * 1000L) return;
        m_stalled = true;
        try { stall.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method.ToUpperInvariant()), uri);
        if (UploadHandler is { } up)
        {
            // Bytes going out count as activity too: an upload receives nothing until it is done.
            var content = new ProgressContent(up.CreateContent(), n =>
            {
                Interlocked.Add(ref m_uploaded, n);
                Volatile.Write(ref m_lastByteTicks, Environment.TickCount64);
            });
            content.Headers.Remove("Content-Type");
            content.Headers.TryAddWithoutValidation("Content-Type", up.ContentType);
            message.Content = content;
            Interlocked.Exchange(ref m_expectedUpload, content.Headers.ContentLength ?? -1);
        }
        foreach (var (name, value) in m_headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // A content header: it only means something when there is a body.
            if (message.Content is null) continue;
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    void PublishResponse(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        Volatile.Write(ref m_responseHeaders, headers);
        Interlocked.Exchange(ref m_responseCode, (long)response.StatusCode);
    }

    /// <summary>Records how the request ended (any thread) and hands the news to the main thread.</summary>
    void End(WebRequestResult result, string? error)
    {
        if (result == WebRequestResult.Success)
        {
            Interlocked.Exchange(ref m_expectedDownload, Interlocked.Read(ref m_downloaded));
            Interlocked.Exchange(ref m_expectedUpload, Interlocked.Read(ref m_uploaded));
        }
        m_finalError = error;
        m_final = result; // volatile write after the error text: a reader that sees the result sees the text
        MainThread.Post(Publish);
    }

    void Publish()
    {
        if (IsDone || m_final == WebRequestResult.InProgress) return;
        Result = m_final;
        Error = m_finalError;
        Complete();
    }

    void ReleaseHandlers()
    {
        DownloadHandler?.Dispose();
        m_cancel.Dispose();
    }

    static (WebRequestResult, string?) HandlerFailed(Exception e) => (WebRequestResult.DataProcessingError, e.Message);

    /// <summary>The error text of a failed transfer; the ones about the peer name it, so a log line says which host failed.</summary>
    static string Describe(Exception e, Uri uri) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => $"Cannot resolve destination host {uri.Authority}",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => $"Cannot connect to destination host {uri.Authority}",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => $"Unable to complete SSL connection to {uri.Authority}",
        OperationCanceledException => "Request timeout",
        _ => "Connection error: " + e.Message,
    };

    float Fraction(ref long done, ref long expected)
    {
        if (m_final == WebRequestResult.Success) return 1f;
        var e = Interlocked.Read(ref expected);
        return e <= 0 ? 0f : Math.Clamp((float)((double)Interlocked.Read(ref done) / e), 0f, 1f);
    }

    static string Escape(string s) => Uri.EscapeDataString(s ?? "").Replace("%20", "+");
}
