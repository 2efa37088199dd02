/*
 * Starts a real dev server on a local port for each test and sends it requests through the
 * engine's WebRequest. Which servers a request accepts depends on the static WebSecurity settings,
 * which the tests change step by step and DisposeAsync puts back, so that later tests do not
 * inherit them. Certificates go into temporary folders that are removed afterwards.
 */
using Host.Tests.Net;
using KilnEngine;
using KilnEngine.Networking;
using Selvaro.DevServer;

namespace Host.Tests.Trust;

/// <summary>
/// HTTPS against the dev server with the local development authority: trusted by file it connects, with the system's
/// roots or another authority it does not, and plain HTTP goes nowhere once the settings forbid it.
/// </summary>
public sealed class HttpsTests : IAsyncLifetime
{
    readonly TempFolder m_certs = new();
    /// <summary>
    /// Holds a second authority, unrelated to the server's, for the case where the wrong one is
    /// trusted.
    /// </summary>
    readonly TempFolder m_otherCerts = new();
    RunningDevServer m_server = null!;

    public async Task InitializeAsync()
    {
        Engine.Reset();
        // Port 0 lets the system pick a free port, so addresses must be built from BaseUrl.
        m_server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, CertificateFolder = Path.Combine(m_certs.Path, "certs") });
    }

    public async Task DisposeAsync()
    {
        WebSecurity.UseSystemRoots();
        WebSecurity.AllowPlainHttp = true;
        await m_server.DisposeAsync();
        m_certs.Dispose();
        m_otherCerts.Dispose();
    }

    /// <summary>
    /// Send only starts the request; frames have to run until it is done. The timeout makes a stuck
    /// request finish.
    /// </summary>
    static WebRequest Get(string url)
    {
        var request = WebRequest.Get(url);
        request.Timeout = 60;
        request.Send();
        Frames.Until(() => request.IsDone);
        return request;
    }

    string Hits => m_server.BaseUrl + "/_devserver/hits";

    [Fact]
    public void The_development_authority_trusted_by_file_is_the_only_one_that_vouches_for_the_server()
    {
        Assert.StartsWith("https://127.0.0.1:", m_server.BaseUrl);
        Assert.Equal(WebRequestResult.ConnectionError, Get(Hits).Result); // the system's roots do not know it

        WebSecurity.TrustOnlyRootsFrom(DevCertificates.Ensure(Path.Combine(m_otherCerts.Path, "certs")).CaFile);
        var other = Get(Hits);
        Assert.Equal(WebRequestResult.ConnectionError, other.Result);
        // The message shows that the server was reached and the handshake failed, which
        // ConnectionError alone does not tell.
        Assert.StartsWith("Unable to complete SSL connection", other.Error);

        WebSecurity.TrustNothing(); // an authority file that could not be read
        Assert.Equal(WebRequestResult.ConnectionError, Get(Hits).Result);

        // Ensure is called on the server's own folder and has to return the authority already
        // there; a newly made one would not vouch for the running server.
        WebSecurity.TrustOnlyRootsFrom(DevCertificates.Ensure(Path.Combine(m_certs.Path, "certs")).CaFile);
        var ok = Get(Hits);
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal(200, ok.ResponseCode);
    }

    [Fact]
    public void Plain_http_is_refused_before_any_connection_when_the_settings_forbid_it()
    {
        WebSecurity.AllowPlainHttp = false;
        var request = Get("http://127.0.0.1:1/never");
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // An unreachable port also gives ConnectionError, so the text is what proves that the
        // setting refused the request.
        Assert.Contains("Plain HTTP is not allowed", request.Error);
    }

    [Fact]
    public void The_authority_and_its_keys_are_created_private()
    {
        var certs = DevCertificates.Ensure(Path.Combine(m_otherCerts.Path, "certs"));
        if (OperatingSystem.IsWindows()) return;
        // The mask 0x1FF keeps the nine permission bits and drops setuid, setgid and sticky. The
        // folder must be exactly 0700 and its files 0600; Windows has no such modes, hence the
        // early return.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(certs.Folder) & (UnixFileMode)0x1FF);
        foreach (var file in Directory.GetFiles(certs.Folder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
