/*
 * Runs the HTTPManager singleton against the base class's dev server and its Cdn folder, against
 * an echo server that answers with the received request as JSON, and against loopback port 1 for
 * addresses meant to stay unanswered. Methods that hand back a request go through Wait after Send,
 * and callback methods go through Completed; both run frames until the request has ended, so the
 * assertions read a finished request. The echo server lives for one test, inside the lifetime of
 * the base class's servers. The log level and the package asset path are static, so the tests that
 * change them put them back in a finally block.
 */
using System.Text;
using Common.Template;
using Common.Utils;
using Game;
using KilnEngine;
using KilnEngine.Networking;

namespace Host.Tests.Net;

public sealed class HTTPManagerTests : DownloadTestBase
{
    /// <summary>
    /// Null only until InitializeAsync has run; xUnit awaits that after construction and before the
    /// test body.
    /// </summary>
    EchoServer m_echo = null!;

    static HTTPManager Manager => HTTPManager.Instance;

    public override async Task InitializeAsync()
    {
        // The base set-up comes first and the tear-down runs in reverse, so the echo server is
        // stopped while the base fixtures still exist.
        await base.InitializeAsync();
        m_echo = await EchoServer.StartAsync();
    }

    public override async Task DisposeAsync()
    {
        await m_echo.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Expects a request that was already sent, since nothing here sends it. A failed request also
    /// counts as done (a 404 ends the wait), so callers check the result themselves. Returning the
    /// same object lets the call wrap a Send() chain.
    /// </summary>
    static WebRequest Wait(WebRequest request)
    {
        Frames.Until(() => request.IsDone);
        return request;
    }

    /// <summary>Runs a callback operation and returns the request its callback received.</summary>
    static WebRequest Completed(Action<HTTPResult> start)
    {
        // The captured variable is both the result and the signal to stop: the loop ends at the
        // first non-null request. A method that skips its callback on an error would therefore
        // keep this waiting.
        WebRequest? received = null;
        start(r => received = r);
        Frames.Until(() => received is not null);
        return received!;
    }

    /// <summary>
    /// Each pair is written as key=value followed by an ampersand, so a=1 and b=2 become
    /// "a=1&amp;b=2&amp;" with a trailing one. Values go in unescaped ("pc x/y" keeps its space and
    /// slash), because the joined text is encrypted as a whole.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a", "1", "b", "2" }, "a=1&b=2&")]
    [InlineData(new[] { "locale", "us", "device", "pc x/y", "platform", "android", "country_id", "US" }, "locale=us&device=pc x/y&platform=android&country_id=US&")]
    public void EncodeParams_encrypts_the_joined_pairs_and_escapes_only_plus(string[] pairs, string joined)
    {
        var map = new Dictionary<string, string>();
        // The pairs come as a flat array because attribute arguments cannot hold a dictionary. The
        // length must be even. The expected text relies on the dictionary listing its entries in
        // the order they were added.
        for (int i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];

        var encoded = Manager.EncodeParams(map);

        Assert.DoesNotContain('+', encoded);
        // "%2B" has to become a plus again before decrypting, as the percent form is not valid
        // base64.
        Assert.Equal(joined, AES.Decrypt(encoded.Replace("%2B", "+"), null, null, null));
        // An empty map still gives a cipher text: 24 base64 characters hold 16 bytes, the single
        // block that padding makes of an empty text.
        if (joined.Length == 0) Assert.Equal(24, encoded.Replace("%2B", "+").Length);
    }

    [Fact]
    public void EncodeParams_output_never_holds_a_plus_but_may_hold_slash_and_equals()
    {
        // Texts from "n=0&" to "n=299&" fit one 16-byte block, whose base64 form ends in "==",
        // hence the check on the last character. Around 21 further characters per output, times
        // 300 outputs, make it practically certain that a plus and a slash turn up somewhere.
        var outputs = Enumerable.Range(0, 300).Select(i => Manager.EncodeParams(new() { ["n"] = i.ToString() })).ToList();
        Assert.DoesNotContain(outputs, o => o.Contains('+'));
        Assert.Contains(outputs, o => o.Contains("%2B"));
        Assert.Contains(outputs, o => o.Contains('/'));
        Assert.All(outputs, o => Assert.EndsWith("=", o));
    }

    [Fact]
    public void SendGet_appends_the_joined_form_without_a_question_mark_and_leaves_the_request_unsent()
    {
        // The address has to bring its own question mark, because SendGet only appends the joined
        // form to it. Nothing goes out until the caller calls Send, so port 1 is never contacted
        // here.
        var request = Manager.SendGet("http://127.0.0.1:1/update_addr?", new() { ["X-Test"] = "1" }, new() { ["a"] = "1", ["b"] = "2" });
        Assert.Equal("http://127.0.0.1:1/update_addr?a=1&b=2&", request.Url);
        Assert.Equal("1", request.GetRequestHeader("X-Test"));
        Assert.False(request.IsSent);
        Assert.True(Logs.Has(LogLevel.Info, "Send Http Request Get url->http://127.0.0.1:1/update_addr?, params->a=1&b=2&"));
    }

    [Fact]
    public void Gateway_query_round_trips_through_the_dev_server()
    {
        HTTPManager.HEADERS["clientv"] = "1.2.3";
        // The real parameters travel encrypted inside one "data" field. That is why EncodeParams
        // escapes the plus: in a query string the server would read it as a space and the cipher
        // text would no longer decrypt.
        var form = new Dictionary<string, string> { ["data"] = Manager.EncodeParams(new() { ["locale"] = "us", ["platform"] = "android" }) };
        var request = Wait(Manager.SendGet(Server.GatewayUrl, HTTPManager.HEADERS, form).Send());

        var answer = Manager.DecodeResult<ServerListData>(request);

        Assert.NotNull(answer);
        Assert.Equal([Server.CdnUrl], answer.update_servers);
        Assert.False(Logs.Has(LogLevel.Info, "update_servers")); // the decrypted answer stays out of the info log
        Log.MinimumLevel = LogLevel.Debug;
        try
        {
            // The same finished request is decoded a second time, now at Debug level, to show that
            // the decrypted text is logged there and only the level kept it out before.
            Manager.DecodeResult<ServerListData>(request);
            Assert.True(Logs.Has(LogLevel.Debug, "result->{"));
        }
        finally { Log.MinimumLevel = LogLevel.Info; }
    }

    [Fact]
    public void DecodeResult_drops_the_wrapping_characters_and_reads_spaces_as_plus()
    {
        // Not each cipher text contains a plus, so up to 300 numbered answers are encrypted until
        // one does; First throws if none is found.
        string cipher = Enumerable.Range(0, 300)
            .Select(i => AES.Encrypt("{\"update_servers\":[\"http://cdn/" + i + "\"]}", null, null, null))
            .First(c => c.Contains('+'));
        // Builds the damaged form that DecodeResult must cope with: one extra character at each
        // end, and a space in place of each plus. Without both repairs the text would not decrypt.
        Cdn.Add("answer.txt", Encoding.UTF8.GetBytes("[" + cipher.Replace('+', ' ') + "]"));
        var request = Wait(WebRequest.Get(Server.BaseUrl + "/answer.txt").Send());

        var answer = Manager.DecodeResult<ServerListData>(request)!;

        // Only the prefix is compared, because the number behind it depends on which candidate was
        // picked.
        Assert.StartsWith("http://cdn/", answer.update_servers[0]);
    }

    [Fact]
    public void DecodeResult_of_a_failed_request_is_null_with_an_error_line()
    {
        // The file was never added to the Cdn folder, so the server answers 404. DecodeResult
        // turns that into null plus an Error line instead of throwing, so its callers need a null
        // check.
        var request = Wait(WebRequest.Get(Server.BaseUrl + "/missing.txt").Send());
        Assert.Null(Manager.DecodeResult<ServerListData>(request));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("404"));
    }

    /// <summary>
    /// The comparison is case-sensitive: "get" is not "GET" and goes out as a POST. The method also
    /// decides where the form a=1 ends up, either behind the question mark as "/echo?a=1&amp;" or
    /// in the body as "a=1&amp;".
    /// </summary>
    [Theory]
    [InlineData("GET", "GET")]
    [InlineData("get", "POST")]
    [InlineData("POST", "POST")]
    public void SendHttpRequest_compares_the_method_exactly_and_applies_the_default_headers(string method, string sent)
    {
        var request = Completed(cb => Manager.SendHttpRequest(m_echo.BaseUrl + "/echo?", method, new() { ["a"] = "1" }, cb));

        var echo = EchoServer.Read(request.DownloadHandler!.Text!);
        Assert.Equal(sent, echo.GetProperty("method").GetString());
        // The echo lists headers as [name, value] arrays. Names are matched without regard to
        // case, as HTTP does, and ToDictionary would throw if a header were sent twice.
        var headers = echo.GetProperty("headers").EnumerateArray().ToDictionary(h => h[0].GetString()!, h => h[1].GetString(), StringComparer.OrdinalIgnoreCase);
        Assert.Equal("Selvaro client", headers["User-Agent"]);
        Assert.Equal("slg.free.rpg.mmo.qrv.ravenstead", headers["Appid"]);
        // Only the shape is checked, so the test does not depend on the machine's time zone:
        // "GMT+8" passes, while "GMT+5:30" would not.
        Assert.Matches(@"^GMT[+-]\d+$", headers["shiqu"]);
        if (sent == "GET") Assert.Equal("/echo?a=1&", echo.GetProperty("url").GetString());
        else
        {
            Assert.Equal("a=1&", echo.GetProperty("body").GetString());
            Assert.Equal("application/x-www-form-urlencoded", headers["Content-Type"]);
        }
    }

    [Fact]
    public void Get_and_Post_send_the_caller_headers_and_a_multipart_form()
    {
        var got = Completed(cb => Manager.Get(m_echo.BaseUrl + "/echo", new() { ["X-Caller"] = "yes" }, cb));
        Assert.Contains(EchoServer.Read(got.DownloadHandler!.Text!).GetProperty("headers").EnumerateArray(), h => h[0].GetString() == "X-Caller");

        // Null headers are accepted. The form field arrives as a multipart part, unlike the
        // URL-encoded body that SendHttpRequest posts.
        var posted = Completed(cb => Manager.Post(m_echo.BaseUrl + "/echo", null, [new FormField("k", "v")], cb));
        var parts = EchoServer.Read(posted.DownloadHandler!.Text!).GetProperty("parts");
        Assert.Equal("v", parts[0].GetProperty("value").GetString());
    }

    /// <summary>
    /// An empty user or server leaves its field out of the form altogether instead of sending it
    /// blank, while the picture part is sent in both cases.
    /// </summary>
    [Theory]
    [InlineData("", "", new[] { "picture" })]
    [InlineData("42", "s1", new[] { "user_id", "server", "picture" })]
    public void UploadFile_sends_the_picture_part_and_only_the_given_fields(string user, string server, string[] names)
    {
        // 300 bytes become 400 base64 characters, which lets the test tell the decoded size from
        // the text size.
        var png = Convert.ToBase64String(new byte[300]);
        var progress = new List<ulong>();
        WebRequest? done = null;
        Manager.UploadFile(m_echo.BaseUrl + "/echo", png, "ignored", user, server, r => done = r, (_, _, total) => progress.Add(total));
        Frames.Until(() => done is not null);

        var echo = EchoServer.Read(done!.DownloadHandler!.Text!);
        var parts = echo.GetProperty("parts").EnumerateArray().ToList();
        // Both sides are sorted, so the order of the parts in the form is not part of the
        // contract.
        Assert.Equal(names.OrderBy(n => n), parts.Select(p => p.GetProperty("name").GetString()).OrderBy(n => n));
        var picture = parts.Single(p => p.GetProperty("name").GetString() == "picture");
        // The part has the fixed name "avatar.png", whatever the caller passed as the third
        // argument ("ignored" here).
        Assert.Equal("avatar.png", picture.GetProperty("fileName").GetString());
        Assert.Equal("image/png", picture.GetProperty("contentType").GetString());
        Assert.Equal(300, picture.GetProperty("length").GetInt32());
        Assert.Contains(echo.GetProperty("headers").EnumerateArray(), h => h[0].GetString() == "Charset" && h[1].GetString() == "utf-8");
        // The total handed to the progress callback is the length of the base64 text, 400,
        // although the uploaded part holds 300 bytes.
        Assert.All(progress, t => Assert.Equal((ulong)png.Length, t));
    }

    [Fact]
    public void UploadRaw_puts_the_bytes_with_their_content_type()
    {
        WebRequest? done = null;
        // _UploadRaw is a static routine, so it is handed to the coroutine controller to run
        // instead of being called through the manager. The null is the progress callback, which
        // may be left out.
        CoroutineController.Instance.StartTask(HTTPManager._UploadRaw(m_echo.BaseUrl + "/echo", Encoding.UTF8.GetBytes("raw!"), r => done = r, null, "text/x-test"));
        Frames.Until(() => done is not null);

        var echo = EchoServer.Read(done!.DownloadHandler!.Text!);
        Assert.Equal("PUT", echo.GetProperty("method").GetString());
        Assert.Equal("raw!", echo.GetProperty("body").GetString());
        Assert.Contains(echo.GetProperty("headers").EnumerateArray(), h => h[0].GetString() == "Content-Type" && h[1].GetString() == "text/x-test");
    }

    [Fact]
    public void TouchFile_heads_the_file_and_calls_back_also_on_an_error()
    {
        Cdn.Add("bundles/t.bundle", new byte[1234]);
        // A HEAD request brings no body, so the file size is read from the Content-Length header.
        var found = Completed(cb => Manager.TouchFile(Server.BaseUrl + "/bundles/t.bundle", cb));
        Assert.Equal(200, found.ResponseCode);
        Assert.Equal("1234", found.GetResponseHeader("Content-Length"));

        // The callback comes for a 404 too, and the caller has to look at ResponseCode. This
        // failure is logged at Info, while DecodeResult logs its own at Error.
        var missing = Completed(cb => Manager.TouchFile(Server.BaseUrl + "/bundles/none.bundle", cb));
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("404"));
    }

    [Fact]
    public void DownloadFile_reports_progress_against_the_announced_length()
    {
        Cdn.Add("bundles/big.bundle", new byte[300_000]);
        // The test does not create the "dl" folder; the download has to do so before it can write.
        var target = Path.Combine(Data.Path, "dl", "big.bundle");
        var reports = new List<(float, ulong, ulong)>();
        var request = Completed(cb => Manager.DownloadFile(Server.BaseUrl + "/bundles/big.bundle", target, cb, (p, done, total) => reports.Add((p, done, total))));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Without a time-out argument the request keeps 0, which means no limit.
        Assert.Equal(0, request.Timeout);
        Assert.Equal(300_000, new FileInfo(target).Length);
        // The last report has to be the complete one, with a fraction of 1 and the done bytes
        // equal to the announced total.
        Assert.Equal((1f, 300_000UL, 300_000UL), reports[^1]);
        Assert.True(Logs.Has(LogLevel.Info, "Start download file _url-->"));
    }

    [Fact]
    public void DownloadFile_without_content_length_reports_a_total_of_zero_and_a_negative_time_out_sets_none()
    {
        var reports = new List<ulong>();
        // A chunked response announces no length, so each report carries a total of 0 although
        // 3000 bytes arrive; progress code must not divide by it. The time-out of -5 ends up as 0
        // on the request, the same as giving none.
        var request = Completed(cb => Manager.DownloadFile(m_echo.BaseUrl + "/chunked", Path.Combine(Data.Path, "chunked.bin"), cb, (_, _, total) => reports.Add(total), -5));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(0, request.Timeout);
        Assert.Equal(3000UL, request.DownloadedBytes);
        Assert.All(reports, t => Assert.Equal(0UL, t));
    }

    [Fact]
    public async Task DownloadFile_with_a_time_out_gives_up_on_a_slow_server()
    {
        Cdn.Add("slow.bin", new byte[10]);
        // The server waits 20 seconds before answering and the request allows 1, so the time-out
        // clearly comes first. It shows up as a ConnectionError and leaves no file at the target
        // path.
        await Fault(new { path = "/slow.bin", delayMs = 20_000 });
        var target = Path.Combine(Data.Path, "slow.bin");
        var request = Completed(cb => Manager.DownloadFile(Server.BaseUrl + "/slow.bin", target, cb, null, 1));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(1, request.Timeout);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void LoadStreamingTextAsset_reads_urls_and_paths_and_gives_empty_text_on_failure()
    {
        Cdn.Add("aa/version.txt", Encoding.UTF8.GetBytes("version = 7"));
        var package = KilnEngine.Application.PackageAssetPath;
        KilnEngine.Application.PackageAssetPath = Cdn.Path; // local files are read from the package only
        try
        {
            // The call blocks and returns the text directly, so no frame loop is needed. The same
            // file is read through an http address, a plain path and a file URI.
            Assert.Equal("version = 7", Manager.LoadStreamingTextAsset(Server.BaseUrl + "/aa/version.txt"));
            Assert.Equal("version = 7", Manager.LoadStreamingTextAsset(Path.Combine(Cdn.Path, "aa", "version.txt")));
            Assert.Equal("version = 7", Manager.LoadStreamingTextAsset(new Uri(Path.Combine(Cdn.Path, "aa", "version.txt")).AbsoluteUri));
            // An unreachable server gives an empty string and an Info line, not an exception, so a
            // caller cannot tell it from an empty file by the return value.
            Assert.Equal("", Manager.LoadStreamingTextAsset("http://127.0.0.1:1/none.txt"));
            Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("Cannot connect"));
        }
        finally
        {
            KilnEngine.Application.PackageAssetPath = package;
        }
    }

    [Fact]
    public void A_second_manager_is_refused()
    {
        // Makes sure the singleton exists first; otherwise the constructor call below could become
        // the first instance and be accepted.
        _ = HTTPManager.Instance;
        var e = Assert.Throws<SingletonException>(() => new HTTPManager());
        Assert.Equal("ThisCommon.Utils.HTTPManagerSingleton Instance is not null !!!!!", e.Message);
    }

    /// <summary>
    /// Null is refused with an exception, whereas an empty map is valid and encodes to one block.
    /// </summary>
    [Fact]
    public void Null_form_is_a_caller_error() =>
        Assert.Throws<ArgumentNullException>(() => Manager.EncodeParams(null!));
}
