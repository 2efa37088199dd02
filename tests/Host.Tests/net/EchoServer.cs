/*
 * Lets a test see a request as a server received it. StartAsync builds and starts the web app and
 * only then reads BaseUrl, because port 0 gets its real number when the server binds. The caller
 * owns the returned instance and must dispose it to stop listening.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Host.Tests.Net;

/// <summary>
/// A loopback server that tells what it received: "/echo" answers method, path with query, headers in arrival order,
/// body text and multipart parts as JSON; "/chunked" sends a body without Content-Length.
/// </summary>
public sealed class EchoServer : IAsyncDisposable
{
    readonly WebApplication m_app;

    EchoServer(WebApplication app, string baseUrl)
    {
        m_app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<EchoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Map("/echo", Echo);
        app.MapGet("/chunked", async (HttpContext c) =>
        {
            for (int i = 0; i < 3; i++)
            {
                await c.Response.Body.WriteAsync(new byte[1000]);
                // Flushing sends the headers while the total of 3000 bytes is still undeclared, so
                // the answer goes out without a length.
                await c.Response.Body.FlushAsync();
            }
        });
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EchoServer(app, url.TrimEnd('/'));
    }

    static async Task Echo(HttpContext c)
    {
        var parts = new List<object>();
        string body = "";
        // Reading the form consumes the request body, so multipart requests leave body empty and
        // fill parts. Other content, including URL-encoded forms, is returned as raw text.
        if (c.Request.HasFormContentType && c.Request.ContentType!.StartsWith("multipart/"))
        {
            var form = await c.Request.ReadFormAsync();
            foreach (var f in form) parts.Add(new { name = f.Key, value = f.Value.ToString() });
            foreach (var f in form.Files) parts.Add(new { name = f.Name, fileName = f.FileName, contentType = f.ContentType, length = f.Length });
        }
        else
        {
            body = await new StreamReader(c.Request.Body, Encoding.UTF8).ReadToEndAsync();
        }
        // A header sent several times becomes one entry with its values joined by commas.
        var headers = c.Request.Headers.Select(h => new[] { h.Key, h.Value.ToString() }).ToArray();
        await c.Response.WriteAsJsonAsync(new { method = c.Request.Method, url = c.Request.Path + c.Request.QueryString, headers, body, parts });
    }

    /// <summary>
    /// The element reads from its JsonDocument, so the document is not disposed here.
    /// </summary>
    public static JsonElement Read(string json) => JsonDocument.Parse(json).RootElement;

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
