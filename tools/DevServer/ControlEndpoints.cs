using System.Net;
using System.Text.Json;

namespace Selvaro.DevServer;

/// <summary>
/// Run-time control for tests, loopback callers only: GET/POST/DELETE "/_devserver/faults" lists, adds (one rule or
/// an array) and lifts fault rules (all, or "?path=pattern"); GET "/_devserver/hits" counts requests per path.
/// </summary>
public static class ControlEndpoints
{
    public const string PREFIX = "/_devserver";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app, FaultTable faults)
    {
        var group = app.MapGroup(PREFIX).AddEndpointFilter(async (ctx, next) =>
            IPAddress.IsLoopback(ctx.HttpContext.Connection.RemoteIpAddress ?? IPAddress.None)
                ? await next(ctx)
                : Results.StatusCode(StatusCodes.Status403Forbidden));
        group.MapGet("/faults", () => Results.Json(faults.Snapshot(), Json));
        group.MapPost("/faults", async (HttpRequest req) =>
        {
            try
            {
                faults.Add(ReadRules(await new StreamReader(req.Body).ReadToEndAsync()));
                return Results.Json(faults.Snapshot(), Json);
            }
            catch (JsonException e) { return Results.BadRequest(e.Message); }
        });
        group.MapDelete("/faults", (string? path) => Results.Json(new { removed = faults.Remove(path) }, Json));
        group.MapGet("/hits", () => Results.Json(faults.Hits(), Json));
    }

    /// <summary>One rule object, an array of them, or an object with a "faults" array (the start-up file's form).</summary>
    public static List<FaultRule> ReadRules(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("faults", out var list)) root = list;
        return root.ValueKind == JsonValueKind.Array
            ? root.Deserialize<List<FaultRule>>(Json) ?? []
            : [root.Deserialize<FaultRule>(Json)!];
    }
}
