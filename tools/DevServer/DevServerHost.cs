/*
 * Assembles one loopback web server from the options and returns it already listening. A missing
 * CDN folder fails before anything is built. One FaultTable is shared by the control endpoints,
 * the fault middleware and the returned RunningDevServer, so a rule added through one is seen by
 * the others.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;

namespace Selvaro.DevServer;

/// <summary>Builds and starts the dev server: control endpoints, fault injection, the gateway and the CDN files.</summary>
public static class DevServerHost
{
    public static async Task<RunningDevServer> StartAsync(DevServerOptions options, CancellationToken cancel = default)
    {
        // PhysicalFileProvider accepts only absolute paths.
        var cdnFolder = options.CdnFolder is null ? null : Path.GetFullPath(options.CdnFolder);
        if (cdnFolder is not null && !Directory.Exists(cdnFolder))
            throw new DirectoryNotFoundException($"Failed to serve the CDN folder '{cdnFolder}': it does not exist.");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        var certificate = options.CertificateFolder is null ? null : DevCertificates.Ensure(options.CertificateFolder).LoadServerCertificate();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port, listen =>
        {
            if (certificate is not null) listen.UseHttps(certificate);
        }));
        var faults = new FaultTable(options.Faults);
        builder.Services.AddSingleton(faults);

        var app = builder.Build();
        // The gateway's lambda captures this variable, not its present value, so it sees the
        // address filled in after the start.
        string baseUrl = "";
        ControlEndpoints.Map(app, faults);
        // Must stay ahead of UseStaticFiles for faults to reach CDN files. Mapped endpoints run at
        // the end of the pipeline, so the gateway is covered too.
        app.UseMiddleware<FaultMiddleware>();
        GatewayEndpoint.Map(app, () => options.CdnUrl ?? baseUrl);
        if (cdnFolder is not null)
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(cdnFolder),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }

        await app.StartAsync(cancel);
        // Known only once the server listens: with port 0 this holds the port the system picked.
        baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new RunningDevServer(app, baseUrl, cdnFolder, options.CdnUrl ?? baseUrl, faults);
    }
}
