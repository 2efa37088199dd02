using KilnEngine.Networking;

namespace Host.Tests.Net;

/// <summary>A server that holds the connection without sending: the request fails once no byte came for its stall limit.</summary>
public sealed class StallTimeoutTests : DownloadTestBase
{
    [Fact]
    public async Task A_transfer_that_stops_sending_fails_as_a_connection_error_after_its_stall_limit()
    {
        var key = Cdn.AddBundles(1, 200_000)[0];
        await Fault(new { path = "/" + key, stallAfterBytes = 1000 });
        using var request = WebRequest.Download(Url(key), Path.Combine(Data.Path, "stalled.bundle"));
        request.StallTimeout = 1;
        request.Send();
        Frames.Until(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request stalled: no data for 1 s", request.Error);
        Assert.False(File.Exists(Path.Combine(Data.Path, "stalled.bundle")));
    }
}
