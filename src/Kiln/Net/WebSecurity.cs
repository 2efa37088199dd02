using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace KilnEngine.Networking;

/// <summary>
/// How every web request is secured: HTTPS certificates are checked normally (the system's roots), or, when roots are
/// given (a development authority's certificate file), against exactly those roots and nothing else; plain "http://"
/// is refused unless allowed. Set once at start-up from the deployment settings; read at each connection.
/// </summary>
public static class WebSecurity
{
    static volatile X509Certificate2Collection? s_trustedRoots;

    /// <summary>Whether plain "http://" requests may be sent at all (development only). Requests to it otherwise fail at once.</summary>
    public static bool AllowPlainHttp { get; set; } = true;

    /// <summary>True when HTTPS certificates are checked against custom roots instead of the system's.</summary>
    public static bool HasCustomRoots => s_trustedRoots is not null;

    /// <summary>Trusts only the certificates of <paramref name="pemFile"/> as roots; throws <see cref="IOException"/> or <see cref="System.Security.Cryptography.CryptographicException"/> for a bad file.</summary>
    public static void TrustOnlyRootsFrom(string pemFile)
    {
        var roots = new X509Certificate2Collection();
        roots.ImportFromPemFile(pemFile);
        if (roots.Count == 0) throw new IOException($"Failed to read trusted roots '{pemFile}': the file holds no certificate.");
        s_trustedRoots = roots;
    }

    /// <summary>Accepts no HTTPS certificate at all (a configured authority that cannot be read fails closed).</summary>
    public static void TrustNothing() => s_trustedRoots = new X509Certificate2Collection();

    /// <summary>Back to the system's roots.</summary>
    public static void UseSystemRoots() => s_trustedRoots = null;

    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var roots = s_trustedRoots;
        if (roots is null) return errors == SslPolicyErrors.None;
        if (roots.Count == 0) return false;
        // The host name must still match; only the question of who vouches for the certificate changes.
        if (certificate is null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements.Skip(1)) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        return custom.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }
}
