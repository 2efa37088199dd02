using System.Net;

namespace KilnEngine.Networking;

/// <summary>The one HTTP client every web request shares, so connections are pooled and reused across requests.</summary>
static class WebTransport
{
    /// <summary>Connections kept open per server; the downloader runs a handful of transfers at once.</summary>
    public const int MaxConnectionsPerServer = 16;

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        UseCookies = false,
        SslOptions = new System.Net.Security.SslClientAuthenticationOptions { RemoteCertificateValidationCallback = WebSecurity.Validate },
    })
    {
        // Each request carries its own time-out; the client never cuts one short.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
