/*
 * Maps a single GET route that decrypts the query's data value, prints the result to the console
 * and replies with quoted ciphertext naming the content server. The decrypted parameters are only
 * logged; the reply depends on the cdnUrl callback alone.
 */
using System.Text.Json;
using Common.Utils;
using Game;

namespace Selvaro.DevServer;

/// <summary>
/// The development gateway: "/update_addr?data=..." carries the encrypted client parameters; the answer is the
/// encrypted <see cref="ServerListData"/> JSON in double quotes, naming the content server.
/// </summary>
public static class GatewayEndpoint
{
    public const string PATH = "/update_addr";

    /// <summary>
    /// System.Text.Json leaves public fields out by default, so without this option field members
    /// of the answer would be missing.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>
    /// The callback runs inside the handler, not at mapping time, so the address may be settled
    /// after the route is registered.
    /// </summary>
    public static void Map(WebApplication app, Func<string> cdnUrl)
    {
        app.MapGet(PATH, (HttpContext ctx) =>
        {
            var data = ctx.Request.Query["data"].ToString();
            string parameters;
            try { parameters = data.Length == 0 ? "" : AES.Decrypt(data, null, null, null); }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
            {
                Console.WriteLine($"Gateway: refused a request whose data does not decrypt: {e.Message}");
                return Results.BadRequest("data does not decrypt");
            }
            Console.WriteLine($"Gateway: request parameters {parameters}");
            var answer = new ServerListData { update_server = cdnUrl(), version = "dev", update_servers = [cdnUrl()] };
            var cipher = AES.Encrypt(JsonSerializer.Serialize(answer, s_json), null, null, null);
            return Results.Text("\"" + cipher + "\"", "text/plain");
        });
    }
}
