/*
 * Turns the command line into DevServerOptions, starts the server and keeps the process alive
 * until it is told to stop. The options are declared first, then read inside the action that
 * System.CommandLine invokes after parsing.
 */
using System.CommandLine;

namespace Selvaro.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "Loopback port (0 picks a free one).", DefaultValueFactory = _ => DevServerOptions.DEFAULT_PORT };
        var cdn = new Option<DirectoryInfo?>("--cdn") { Description = "CDN tree to serve at the root (catalog, hash, version.txt, bundles)." };
        var cdnUrl = new Option<string?>("--cdn-url") { Description = "Content server base URL the gateway answers (default: this server)." };
        var faults = new Option<FileInfo?>("--faults") { Description = "JSON file of fault rules to start with: {\"faults\": [{\"path\": \"*.bundle\", \"status\": 503, \"times\": 2}]}." };
        var tls = new Option<DirectoryInfo?>("--tls") { Description = "Serve HTTPS with the local development authority in this folder (made when missing; the repository's .certs/)." };
        var root = new RootCommand("Selvaro development gateway and CDN on 127.0.0.1, with fault injection for tests.") { port, cdn, cdnUrl, faults, tls };
        root.SetAction(async (parsed, cancel) =>
        {
            // Omitted folder and URL options stay null, while omitted faults become an empty list.
            // The fault file is read here, before the start, so an unreadable one ends the run
            // without opening a port. TrimEnd removes every trailing slash from the URL.
            var options = new DevServerOptions
            {
                Port = parsed.GetValue(port),
                CdnFolder = parsed.GetValue(cdn)?.FullName,
                CdnUrl = parsed.GetValue(cdnUrl)?.TrimEnd('/'),
                Faults = parsed.GetValue(faults) is { } file ? ControlEndpoints.ReadRules(File.ReadAllText(file.FullName)) : [],
                CertificateFolder = parsed.GetValue(tls)?.FullName,
            };
            // The await using stops the server on leaving the action, whether normally or through
            // an exception.
            await using var server = await DevServerHost.StartAsync(options, cancel);
            Console.WriteLine(server.StartupLine);
            // Cancellation is an ordinary way to end the run, so it is swallowed and the exit code
            // stays 0.
            try { await server.App.WaitForShutdownAsync(cancel); }
            catch (OperationCanceledException) { }
            Console.WriteLine("DevServer stopped.");
            return 0;
        });
        try { return await root.Parse(args).InvokeAsync(); }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
