namespace Selvaro.DevServer;

/// <summary>A started dev server; disposing it stops it.</summary>
public sealed class RunningDevServer(WebApplication app, string baseUrl, string? cdnFolder, string cdnUrl, FaultTable faults) : IAsyncDisposable
{
    public WebApplication App { get; } = app;

    /// <summary>"http://127.0.0.1:port" (or "https://" with a certificate folder), without a trailing slash.</summary>
    public string BaseUrl { get; } = baseUrl;

    public string GatewayUrl => BaseUrl + GatewayEndpoint.PATH + "?";

    public string? CdnFolder { get; } = cdnFolder;

    /// <summary>The content server base URL the gateway answers.</summary>
    public string CdnUrl { get; } = cdnUrl;

    public FaultTable Faults { get; } = faults;

    public string StartupLine =>
        $"DevServer listening on {BaseUrl}: gateway {GatewayUrl}, CDN folder {CdnFolder ?? "(none)"} answered as {CdnUrl}, control {BaseUrl}{ControlEndpoints.PREFIX}/faults";

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
