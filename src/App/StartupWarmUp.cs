using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Selvaro.App;

/// <summary>
/// Pays the first-use costs of the launcher's HTTP, crypto and JSON paths (JIT, the TLS and crypto libraries'
/// start) on a worker while the main thread starts the first scene, so the launcher's own requests and its catalog
/// check find the code ready. It runs none of the launcher's steps: it talks only to a server of its own on
/// loopback, parses a catalog it signed itself, and touches no shared state. Failures only cost the warm-up.
/// </summary>
public static class StartupWarmUp
{
    public static void Start()
    {
        var worker = new Thread(Run) { IsBackground = true, Name = "start-up warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        var binding = new Thread(PrepareScriptSurface) { IsBackground = true, Name = "script binding warm-up", Priority = ThreadPriority.BelowNormal };
        binding.Start();
    }

    /// <summary>The script binding's reflection, which the script environment's first start would otherwise pay on the main thread.</summary>
    static void PrepareScriptSurface()
    {
        try { Common.Utils.ScriptSurface.Prepare(); }
        catch (Exception)
        {
            // as below: the binding then does this reflection itself when it first needs it
        }
    }

    static void Run()
    {
        try
        {
            Catalog();
            Http().GetAwaiter().GetResult();
            JsonFields.FromJson<ServerListData>("""{"update_server":"","version":"","update_servers":["x"]}""", Common.Template.FieldsJson.Compact);
        }
        catch (Exception)
        {
            // Whatever stops a warm-up only leaves the first real use to pay its cost; it must never end the app,
            // and it logs nothing, so the launcher's log lines stay as they are.
        }
    }

    /// <summary>Signs and parses a one-bundle catalog: ECDSA, SHA-256 and the catalog's JSON contract.</summary>
    static void Catalog()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var doc = new CatalogDocument { BuildNumber = 1 };
        doc.Bundles.Add(new CatalogBundleEntry { Key = "warm.bundle", InternalId = "warm.bundle", ProviderId = "warm", Options = new BundleOptions { Hash = new string('0', 32), Sha256 = new string('0', 64), BundleName = "warm" } });
        doc.Assets.Add(new CatalogAssetEntry { Keys = ["warm"], InternalId = "warm", ProviderId = "warm", Type = "warm", Dependencies = ["warm.bundle"] });
        ContentCatalogData.Parse(ContentCatalogData.Write(doc, key), "start-up warm-up", key);
        SHA256.HashData(Encoding.UTF8.GetBytes("warm"));
    }

    /// <summary>One GET through a client set up as the app's, against a one-answer HTTP server on loopback.</summary>
    static async Task Http()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            var buffer = new byte[4096];
            int read = 0;
            while (read < buffer.Length && !Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read));
                if (n == 0) return;
                read += n;
            }
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray());
        });
        using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(10) };
        using var response = await client.GetAsync($"http://127.0.0.1:{port}/warm-up", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        await body.CopyToAsync(Stream.Null);
        await serve;
    }
}
