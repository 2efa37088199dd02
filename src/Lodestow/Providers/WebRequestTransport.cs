using KilnEngine.Networking;

namespace KilnEngine.Lodestow;

/// <summary>
/// The default transport: the engine's web requests. A request's end is published on the main thread at the start
/// of a frame, so these tasks finish only while the frame loop runs; anything but success is an error naming the URL.
/// </summary>
public sealed class WebRequestTransport : IContentTransport
{
    public async Task<byte[]> GetAsync(string url, CancellationToken cancel)
    {
        using var request = WebRequest.Get(url);
        await Run(request, null, cancel).ConfigureAwait(false);
        return request.DownloadHandler?.Data ?? [];
    }

    public Task DownloadAsync(string url, string path, Action<long, long>? progress, CancellationToken cancel)
    {
        // Continues a transfer to the same path that broke off, when the server still serves the same bytes.
        var request = WebRequest.DownloadResumable(url, path);
        return Run(request, progress, cancel).ContinueWith(t => { request.Dispose(); t.GetAwaiter().GetResult(); }, TaskScheduler.Default);
    }

    static async Task Run(WebRequest request, Action<long, long>? progress, CancellationToken cancel)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Completed += _ => done.TrySetResult();
        using var registration = cancel.Register(request.Abort);
        request.Send();
        while (!done.Task.IsCompleted)
        {
            progress?.Invoke((long)request.DownloadedBytes, -1);
            await Task.WhenAny(done.Task, Task.Delay(50, CancellationToken.None)).ConfigureAwait(false);
        }
        if (request.Result != WebRequestResult.Success)
            // the error text carries the status line of a protocol error; a connection error has no status to show
            throw new HttpRequestException($"Failed to fetch '{request.Url}': {request.Error}.");
        progress?.Invoke((long)request.DownloadedBytes, (long)request.DownloadedBytes);
    }
}
