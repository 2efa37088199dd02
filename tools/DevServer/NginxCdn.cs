/*
 * Runs a private nginx process over one folder and hands its address to the caller. Start
 * validates the folder and tries up to three ports; StartOnce writes a configuration into a fresh
 * temporary folder, launches nginx and polls until the port accepts a connection. The returned
 * object owns both the process and that folder, and Dispose ends the first before deleting the
 * second.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Selvaro.DevServer;

/// <summary>
/// Debian's nginx serving a CDN folder on a free loopback port, with its own configuration, logs and pid file in a
/// temporary folder: the real static server for integration tests and benchmarks. Disposing stops it.
/// </summary>
public sealed class NginxCdn : IDisposable
{
    readonly Process m_process;
    readonly string m_prefix;

    NginxCdn(Process process, string prefix, int port, bool https)
    {
        m_process = process;
        m_prefix = prefix;
        BaseUrl = $"{(https ? "https" : "http")}://127.0.0.1:{port}";
    }

    /// <summary>"http://127.0.0.1:port" (or "https://" when serving the development authority's certificate), without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Starts nginx over <paramref name="cdnFolder"/>; with <paramref name="tls"/> it serves HTTPS with that authority's server certificate.</summary>
    public static NginxCdn Start(string cdnFolder, string nginx = "nginx", DevCertificates? tls = null)
    {
        var root = Path.GetFullPath(cdnFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"Failed to start nginx for '{root}': the folder does not exist.");
        Exception? last = null;
        // Only an IOException leads to another attempt, each with a newly probed port. A binary
        // that cannot be launched surfaces as InvalidOperationException and leaves the loop at
        // once.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Another process may take the free port between our probe and nginx's bind; then try another one.
            try { return StartOnce(root, nginx, FreePort(), tls); }
            catch (IOException e) { last = e; }
        }
        throw last!;
    }

    static NginxCdn StartOnce(string root, string nginx, int port, DevCertificates? tls)
    {
        // Twelve hex digits of a new GUID keep the folders of servers running side by side apart.
        var prefix = Path.Combine(Path.GetTempPath(), "selvaro-nginx-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, root, port, tls));
        // "daemon off" keeps nginx in the foreground, so this Process is the master itself.
        // Otherwise the launched process would exit after forking, and the wait loop and Dispose
        // would both take the server for dead.
        var start = new ProcessStartInfo(nginx, ["-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log"), "-g", "daemon off;"])
        {
            UseShellExecute = false,
        };
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"Failed to start nginx '{nginx}': {e.Message} (is Debian's nginx installed?).", e);
        }
        var server = new NginxCdn(process, prefix, port, tls is not null);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Accepts(port))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                // The log must be read before Dispose, which deletes the folder it lies in.
                var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
                server.Dispose();
                throw new IOException($"Failed to start nginx on port {port}: {log.Trim()}");
            }
            Thread.Sleep(20);
        }
        return server;
    }

    static string Config(string prefix, string root, int port, DevCertificates? tls) => $$"""
        worker_processes 2;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 512; }
        http {
            access_log off;
            client_body_temp_path {{prefix}}/temp/body;
            proxy_temp_path {{prefix}}/temp/proxy;
            fastcgi_temp_path {{prefix}}/temp/fastcgi;
            uwsgi_temp_path {{prefix}}/temp/uwsgi;
            scgi_temp_path {{prefix}}/temp/scgi;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 100000;
            types { text/plain txt; application/json json; }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}}{{(tls is null ? "" : $" ssl;\n                ssl_certificate {tls.ServerFile};\n                ssl_certificate_key {tls.ServerKeyFile}")}};
                root {{root}};
                location / { }
            }
        }
        """;

    /// <summary>
    /// Binding to port 0 lets the system choose. The probe is released on return so that nginx can
    /// bind, which makes the number a candidate and not a reservation.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// A refused connection throws SocketException, which here just means "not listening yet" and
    /// keeps StartOnce polling.
    /// </summary>
    static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            // TERM lets the nginx master take its workers down with it; the forced kill of the
            // whole tree is only for a master still running after 20 seconds.
            using (var term = Process.Start("kill", ["-TERM", m_process.Id.ToString()])) term.WaitForExit();
            if (!m_process.WaitForExit(TimeSpan.FromSeconds(20))) m_process.Kill(entireProcessTree: true);
        }
        m_process.Dispose();
        // Comes last because a running nginx still uses its logs and temp files here. An
        // IOException is ignored, so a leftover folder does not fail the caller.
        try { Directory.Delete(m_prefix, recursive: true); }
        catch (IOException) { }
    }
}
