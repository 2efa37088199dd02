/*
 * Checks that a download to disk leaves either the complete target or nothing new, whether it
 * succeeds, gets an error answer, is stopped, is cut off, times out or cannot be written. Each
 * test sends a request to the shared loopback server, steps frames until it is done and then lists
 * what is left in a folder of its own. Tests that need a half-sent body must re-arm the server's
 * gate before sending, since Dispose releases it after each test.
 */
using KilnEngine;
using KilnEngine.Networking;

namespace Kiln.Tests.Net;

public sealed class FileDownloadTests : IClassFixture<LoopbackServer>, IDisposable
{
    readonly LoopbackServer m_server;
    /// <summary>
    /// xUnit creates an instance per test, so the new Guid keeps one test's files out of another's
    /// FilesLeft.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "kiln-dl-" + Guid.NewGuid().ToString("N"));

    public FileDownloadTests(LoopbackServer server)
    {
        m_server = server;
        Engine.Reset();
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose()
    {
        // Lets a gated handler that still waits run to its end. The gate may already be released,
        // where SetResult would throw.
        m_server.Gate.TrySetResult();
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// Searches subfolders too, so a stray temporary file beside the target or in a created folder
    /// fails the comparison.
    /// </summary>
    string[] FilesLeft() => Directory.GetFiles(m_dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(m_dir, f)).ToArray();

    [Fact]
    public void The_body_streams_into_the_target_creating_its_folder_and_leaving_no_temporary_file()
    {
        var target = Path.Combine(m_dir, "cache", "bundle", "abc.bundle");
        using var request = WebRequest.Download(m_server.Url("/bytes/3000000"), target).Send();
        Frames.Until(() => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LoopbackServer.Pattern(3_000_000), File.ReadAllBytes(target));
        Assert.Equal(3_000_000ul, request.DownloadedBytes);
        Assert.Equal([Path.Combine("cache", "bundle", "abc.bundle")], FilesLeft());
    }

    [Fact]
    public void An_error_answer_is_not_written_and_an_older_file_survives()
    {
        var target = Path.Combine(m_dir, "version.txt");
        File.WriteAllText(target, "older");
        // The 404 answer has a body, "not here", which must not replace the older content.
        using var request = WebRequest.Download(m_server.Url("/missing"), target).Send();
        Frames.Until(() => request.IsDone);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("older", File.ReadAllText(target));
        Assert.Equal(["version.txt"], FilesLeft());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopping_a_download_midway_deletes_the_partial_file(bool dispose)
    {
        m_server.ResetGate();
        var target = Path.Combine(m_dir, "big.bundle");
        var request = WebRequest.Download(m_server.Url("/gated/2000000"), target).Send();
        // The closed gate holds the body at 1,000,000 of 2,000,000 bytes, so the request cannot
        // complete before it is stopped.
        Frames.Until(() => request.DownloadedBytes > 0);

        if (dispose) request.Dispose(); else request.Abort();
        Frames.Until(() => request.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(FilesLeft());
        // In the dispose case this is a second call, which must not throw.
        request.Dispose();
    }

    [Fact]
    public void A_connection_dropped_midway_is_a_connection_error_and_leaves_no_file()
    {
        var target = Path.Combine(m_dir, "cut.bundle");
        using var request = WebRequest.Download(m_server.Url("/dropped/400000"), target).Send();
        Frames.Until(() => request.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The status line arrived before the cut, so the code stays 200 although the result is an
        // error.
        Assert.Equal(200, request.ResponseCode);
        Assert.True(request.DownloadProgress < 1f);
        Assert.Empty(FilesLeft());
    }

    [Fact]
    public void A_failed_time_out_deletes_the_partial_file()
    {
        m_server.ResetGate();
        var target = Path.Combine(m_dir, "slow.bundle");
        using var request = WebRequest.Download(m_server.Url("/gated/100000"), target);
        request.Timeout = 1;
        request.Send();
        Frames.Until(() => request.IsDone);

        Assert.Equal("Request timeout", request.Error);
        // The server sends half of the 100,000 bytes before it waits at the gate.
        Assert.Equal(50_000ul, request.DownloadedBytes);
        Assert.Empty(FilesLeft());
    }

    [Fact]
    public void A_target_that_cannot_be_written_is_a_data_processing_error()
    {
        // A file in the folder's place makes the write fail without relying on permissions.
        File.WriteAllText(Path.Combine(m_dir, "blocker"), "a file where a folder should be");
        using var request = WebRequest.Download(m_server.Url("/bytes/100"), Path.Combine(m_dir, "blocker", "x.bundle")).Send();
        Frames.Until(() => request.IsDone);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(["blocker"], FilesLeft());
    }
}
