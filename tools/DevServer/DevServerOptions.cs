namespace Selvaro.DevServer;

/// <summary>How one dev server runs: where it listens, what it serves and which faults it starts with.</summary>
public sealed class DevServerOptions
{
    public const int DEFAULT_PORT = 9984;

    /// <summary>Loopback port; 0 lets the system pick a free one (the start-up line names it).</summary>
    public int Port { get; init; } = DEFAULT_PORT;

    /// <summary>Folder of the CDN tree served at the root; null serves the gateway only.</summary>
    public string? CdnFolder { get; init; }

    /// <summary>Content server base URL the gateway answers; null answers this server's own address.</summary>
    public string? CdnUrl { get; init; }

    public IReadOnlyList<FaultRule> Faults { get; init; } = [];

    /// <summary>Serve HTTPS with the development authority's server certificate from this folder (made when missing); null serves plain HTTP.</summary>
    public string? CertificateFolder { get; init; }
}
