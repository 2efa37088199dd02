/*
 * Checks a web request from sending to published result: result codes, headers, bodies, progress,
 * time-outs, form encoding and misuse. A transfer can finish without a frame, but its outcome
 * becomes visible only when one is stepped, so many tests use Run, which sends and then steps
 * frames until IsDone. Tests that look at the states in between call Send themselves. The engine
 * is reset before each test, while the server and its gate are shared by the class, so a test that
 * needs the gate closed arms it first.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using KilnEngine;
using KilnEngine.Networking;

namespace Kiln.Tests.Net;

public sealed class WebRequestTests : IClassFixture<LoopbackServer>
{
    readonly LoopbackServer m_server;

    public WebRequestTests(LoopbackServer server)
    {
        m_server = server;
        Engine.Reset();
    }

    /// <summary>
    /// Expects a request that has not been sent yet. It returns on failure as well as success,
    /// since IsDone covers both, and hands back the same instance, which the caller still has to
    /// dispose.
    /// </summary>
    static WebRequest Run(WebRequest request)
    {
        request.Send();
        Frames.Until(() => request.IsDone);
        return request;
    }

    [Fact]
    public void Completion_is_published_inside_a_frame_not_on_the_transfer_thread()
    {
        using var request = WebRequest.Get(m_server.Url("/text"));
        int completions = 0;
        request.Completed += _ => completions++;
        request.Send();
        bool ended = false;
        // The wait runs on a second thread that is joined before any frame is stepped, so the
        // transfer is known to be over while nothing has been published yet.
        var waiter = new Thread(() => ended = request.WaitForCompletion(TimeSpan.FromSeconds(60)));
        waiter.Start();
        waiter.Join();
        Assert.True(ended);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        // A single frame must be enough to publish the result and raise Completed once.
        Engine.Loop.Step(0.016f);

        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo wörld", request.DownloadHandler!.Text);
        // The server sends this header as "X-Kiln"; the lookup must ignore case.
        Assert.Equal("yes", request.GetResponseHeader("x-kiln"));
        Assert.StartsWith("text/plain", request.GetResponseHeader("Content-Type"));
        // Bytes are counted, not characters: é and ö take two bytes each, so 11 characters make 13
        // bytes.
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount("héllo wörld"), request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void A_frame_task_resumes_when_the_request_it_yielded_is_done()
    {
        var owner = new Node("owner").AddComponent<Recorder>();
        (bool Done, WebRequestResult Result, int Length) seen = default;
        // If Fetch never got past its yield, seen would keep its defaults and the comparison below
        // would fail.
        var task = owner.StartTask(Fetch());
        Frames.Until(() => task.IsDone);
        Assert.Null(task.Error);
        Assert.Equal((true, WebRequestResult.Success, 4096), seen);

        // The using disposes the request when the iterator ends, so the values are copied out
        // while it is still alive.
        IEnumerator Fetch()
        {
            using var r = WebRequest.Get(m_server.Url("/bytes/4096"));
            yield return r.Send();
            seen = (r.IsDone, r.Result, r.DownloadHandler!.Data!.Length);
        }
    }

    [Fact]
    public void Not_found_is_a_protocol_error_that_keeps_the_body()
    {
        using var request = Run(WebRequest.Get(m_server.Url("/missing")));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        // An error status sets Error, yet the body is kept, so callers can show the server's own
        // message.
        Assert.Contains("404", request.Error);
        Assert.Equal("not here", request.DownloadHandler!.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var closed = BoundNotListening(out int port);
        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/text"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal($"Cannot connect to destination host 127.0.0.1:{port}", request.Error);
        // No answer arrived, so there is no status code and the headers are null rather than
        // empty.
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.ResponseHeaders);
    }

    /// <summary>
    /// The rows are text that is no URL, a well-formed URL with a scheme other than HTTP, and a
    /// relative path without a host.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("relative/path.txt")]
    public void A_malformed_url_ends_as_a_connection_error_in_the_next_frame(string url)
    {
        using var request = WebRequest.Get(url);
        request.Send();
        // Send neither throws nor finishes at once on a bad URL; the error is published by the
        // frame loop like other results, so callers need only one path for failures.
        Assert.False(request.IsDone);
        Frames.Until(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Malformed URL", request.Error);
    }

    [Fact]
    public void The_time_out_ends_a_request_the_server_never_answers()
    {
        using var request = WebRequest.Get(m_server.Url("/hang"));
        // Must be set before Run sends the request. The endpoint never answers, so only the
        // time-out can end it.
        request.Timeout = 1;
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Progress_and_headers_are_readable_while_the_body_arrives()
    {
        m_server.ResetGate();
        using var request = WebRequest.Get(m_server.Url("/gated/1000")).Send();
        // Waiting for exactly 500 works because the server sends half of the 1000 bytes and holds
        // the rest at the gate, so the count cannot run past it.
        Frames.Until(() => request.DownloadedBytes == 500);

        Assert.False(request.IsDone);
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.Equal("1000", request.GetResponseHeader("Content-Length"));
        Assert.Equal(200, request.ResponseCode);

        // Releases the very gate the handler waits on; a ResetGate in between would leave it
        // waiting.
        m_server.Gate.SetResult();
        Frames.Until(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(LoopbackServer.Pattern(1000), request.DownloadHandler!.Data);
    }

    [Fact]
    public void Request_headers_reach_the_server_and_content_headers_without_a_body_are_dropped()
    {
        using var request = WebRequest.Get(m_server.Url("/echo"));
        request.SetRequestHeader("User-Agent", "Selvaro client");
        request.SetRequestHeader("requestindex", "0");
        // Content headers describe a body and a GET has none here, so this one must not reach the
        // server.
        request.SetRequestHeader("content-type", "application/x-www-form-urlencoded");
        request.SetRequestHeader("Locale", "xx");
        request.SetRequestHeader("locale", "us"); // replaces, names are case-insensitive
        Run(request);

        var echo = LoopbackServer.Parse<LoopbackServer.Echo>(request.DownloadHandler!.Text!);
        Assert.Equal("GET", echo.Method);
        Assert.Equal("Selvaro client", echo.Headers["user-agent"]);
        Assert.Equal("0", echo.Headers["requestindex"]);
        Assert.Equal("us", echo.Headers["locale"]);
        Assert.False(echo.Headers.ContainsKey("content-type"));
    }

    /// <summary>
    /// A space or an empty string is no valid header name, and a line break in a value would start
    /// a new header line of its own.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    [InlineData("X-Split", "a\r\nInjected: yes")]
    public void A_header_that_could_split_the_request_is_refused(string name, string value)
    {
        using var request = WebRequest.Get(m_server.Url("/echo"));
        // The refusal comes when the header is set, before anything is sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void Post_of_form_fields_is_url_encoded()
    {
        // The value holds the form format's own separators: unencoded, "a b&c=d" would arrive as
        // name = "a b" plus a second field c = "d". The city checks characters outside ASCII.
        var fields = new Dictionary<string, string> { ["name"] = "a b&c=d", ["city"] = "Zürich" };
        using var request = Run(WebRequest.Post(m_server.Url("/form"), fields));
        Assert.Equal(WebRequestResult.Success, request.Result);
        var form = LoopbackServer.Parse<LoopbackServer.EchoForm>(request.DownloadHandler!.Text!);
        Assert.Equal(fields, form.Fields);
        Assert.Empty(form.Files);
    }

    [Fact]
    public void Post_of_a_multipart_form_carries_fields_and_the_picture_with_upload_progress()
    {
        // The varying pattern makes lost or reordered parts of the picture visible in the
        // comparison after the upload.
        var picture = LoopbackServer.Pattern(300_000);
        using var request = WebRequest.Post(m_server.Url("/form"), new FormSection[]
        {
            new FormFile("picture", picture, "avatar.png", "image/png"),
            new FormField("user_id", "42"),
            new FormField("server", "s1"),
        });
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var form = LoopbackServer.Parse<LoopbackServer.EchoForm>(request.DownloadHandler!.Text!);
        // The file was added before the fields; comparing dictionaries leaves the order of the
        // sections out of it.
        Assert.Equal(new Dictionary<string, string> { ["user_id"] = "42", ["server"] = "s1" }, form.Fields);
        var file = Assert.Single(form.Files);
        Assert.Equal(("picture", "avatar.png", "image/png"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(picture, Convert.FromBase64String(file.Base64));
        // The count includes the boundaries and part headers around the sections, so it exceeds
        // the picture's 300,000 bytes.
        Assert.True(request.UploadedBytes > (ulong)picture.Length);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Fact]
    public void Put_sends_a_raw_body_with_its_content_type()
    {
        using var request = Run(WebRequest.Put(m_server.Url("/echo"), "raw ☃ body"));
        var echo = LoopbackServer.Parse<LoopbackServer.Echo>(request.DownloadHandler!.Text!);
        Assert.Equal(("PUT", "raw ☃ body"), (echo.Method, echo.Body));
        Assert.Equal("text/plain; charset=utf-8", echo.Headers["content-type"]);
        // The snowman takes three bytes in UTF-8, so 10 characters are counted as 12 bytes.
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount("raw ☃ body"), request.UploadedBytes);
    }

    [Fact]
    public void A_content_type_header_overrides_the_upload_handler()
    {
        using var request = WebRequest.Post(m_server.Url("/echo"), "a=1&b=2"u8.ToArray(), "application/octet-stream");
        // Replaces the type given to Post; the server must see this one while the body stays
        // unchanged.
        request.SetRequestHeader("content-type", "application/x-www-form-urlencoded");
        Run(request);
        var echo = LoopbackServer.Parse<LoopbackServer.Echo>(request.DownloadHandler!.Text!);
        Assert.Equal(("POST", "a=1&b=2"), (echo.Method, echo.Body));
        Assert.Equal("application/x-www-form-urlencoded", echo.Headers["content-type"]);
    }

    [Fact]
    public void Head_reports_the_length_without_a_body()
    {
        using var request = Run(WebRequest.Head(m_server.Url("/bytes/2048")));
        Assert.Equal(WebRequestResult.Success, request.Result);
        // The header tells the size a GET would return. Nothing is transferred, so the byte count
        // stays 0 and Data is empty, not null.
        Assert.Equal("2048", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0ul, request.DownloadedBytes);
        Assert.Empty(request.DownloadHandler!.Data!);
    }

    [Fact]
    public void A_request_is_sent_once_and_not_after_dispose()
    {
        var request = WebRequest.Get(m_server.Url("/text"));
        Run(request);
        // Once sent, a request accepts neither another Send nor a changed header, even after it
        // has finished.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("a", "b"));
        request.Dispose();
        // Disposing twice must be harmless.
        request.Dispose();
        // A request that was never sent, so the exception below comes from the disposal and not
        // from sending twice.
        var disposed = WebRequest.Get(m_server.Url("/text"));
        disposed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => disposed.Send());
    }

    [Fact]
    public void Abort_before_send_ends_the_request_as_aborted()
    {
        using var request = WebRequest.Get(m_server.Url("/text"));
        // Aborting early is remembered: Send is still allowed afterwards, and the frame loop then
        // publishes the request as aborted.
        request.Abort();
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// A loopback port bound but not listening: connecting is refused, and while the socket is held no other
    /// process can start listening there (a port merely probed free could be taken before the test connects).
    /// </summary>
    static Socket BoundNotListening(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Bind has replaced port 0 with a real one, which is read back here. The caller owns the
        // socket and must keep it open until the request has failed.
        port = ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }
}
