using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Selvaro.DevServer;

/// <summary>
/// The local development certificate authority, made at first use with .NET's certificate APIs: "dev-ca.pem" (the
/// authority's certificate, which the development settings, the tests and the benchmark's curl trust by file),
/// "dev-ca.key", and "localhost.pem" / "localhost.key" (the server certificate for 127.0.0.1 and localhost that the
/// dev server and nginx serve). The folder (".certs/" of the repository by default) is git-ignored and private;
/// nothing here ever enters a system trust store.
/// </summary>
public sealed class DevCertificates
{
    public const string CA_FILE = "dev-ca.pem";
    public const string CA_KEY_FILE = "dev-ca.key";
    public const string SERVER_FILE = "localhost.pem";
    public const string SERVER_KEY_FILE = "localhost.key";

    DevCertificates(string folder) => Folder = folder;

    public string Folder { get; }
    public string CaFile => Path.Combine(Folder, CA_FILE);
    public string ServerFile => Path.Combine(Folder, SERVER_FILE);
    public string ServerKeyFile => Path.Combine(Folder, SERVER_KEY_FILE);

    /// <summary>The certificates in <paramref name="folder"/>, made now when any is missing.</summary>
    public static DevCertificates Ensure(string folder)
    {
        var certs = new DevCertificates(Path.GetFullPath(folder));
        if (!File.Exists(certs.CaFile) || !File.Exists(certs.ServerFile) || !File.Exists(certs.ServerKeyFile)) certs.Create();
        return certs;
    }

    /// <summary>The server certificate with its key, for Kestrel.</summary>
    public X509Certificate2 LoadServerCertificate()
    {
        using var pem = X509Certificate2.CreateFromPemFile(ServerFile, ServerKeyFile);
        // Kestrel on Linux wants an exportable key it can hold on to: round-trip through PKCS#12.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    void Create()
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
        else if (!Directory.Exists(Folder)) Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var now = DateTimeOffset.UtcNow.AddMinutes(-5);

        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Selvaro development authority", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        using var ca = caRequest.CreateSelfSigned(now, now.AddYears(5));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var server = request.Create(ca, now, now.AddYears(2), serial);

        WritePrivate(Path.Combine(Folder, CA_KEY_FILE), caKey.ExportPkcs8PrivateKeyPem());
        WritePrivate(ServerKeyFile, serverKey.ExportPkcs8PrivateKeyPem());
        WritePrivate(ServerFile, server.ExportCertificatePem());
        WritePrivate(CaFile, ca.ExportCertificatePem());
    }

    /// <summary>Created readable by the owner only from the first byte, then renamed into place.</summary>
    static void WritePrivate(string path, string text)
    {
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(temp, System.Text.Encoding.ASCII, options)) writer.Write(text);
        File.Move(temp, path, overwrite: true);
    }
}
