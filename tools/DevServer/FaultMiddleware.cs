/*
 * Sits in front of the real handlers and spoils their answers on demand. InvokeAsync takes a rule
 * from the FaultTable, waits out its delay, then either answers its status, passes the request on,
 * or lets SendFaultyBody buffer the real answer and send it damaged.
 */
namespace Selvaro.DevServer;

/// <summary>Applies the first matching fault rule to a request; requests without one pass through untouched.</summary>
public sealed class FaultMiddleware(RequestDelegate next, FaultTable faults)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        // Control requests skip the rules, so a "*" rule can still be lifted, and they are not
        // counted as hits.
        if (ctx.Request.Path.StartsWithSegments(ControlEndpoints.PREFIX)) { await next(ctx); return; }
        var rule = faults.Take(ctx.Request.Path.Value ?? "/");
        if (rule is null) { await next(ctx); return; }
        if (rule.DelayMs > 0) await Wait(rule, TimeSpan.FromMilliseconds(rule.DelayMs), ctx);
        if (ctx.RequestAborted.IsCancellationRequested) return;
        if (rule.Status is int status)
        {
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsync($"Injected status {status}.");
            return;
        }
        // A HEAD answer has no body to damage.
        if (!rule.ChangesBody || HttpMethods.IsHead(ctx.Request.Method)) { await next(ctx); return; }
        await SendFaultyBody(ctx, rule);
    }

    /// <summary>Captures the real answer, then sends it damaged as the rule says.</summary>
    async Task SendFaultyBody(HttpContext ctx, FaultRule rule)
    {
        var realBody = ctx.Response.Body;
        using var captured = new MemoryStream();
        ctx.Response.Body = captured;
        try { await next(ctx); }
        finally { ctx.Response.Body = realBody; }

        var body = captured.ToArray();
        if (rule.Corrupt) Corrupt(body);
        long declared = rule.ContentLength ?? body.Length;
        // For a 1000-byte body, DropAfterBytes 300 sends 300 of a declared 1000 and aborts;
        // ContentLength 400 sends 400 and ends normally; ContentLength 2000 sends 1000 and aborts.
        long send = Math.Min(Math.Min(body.Length, declared), Math.Min(rule.DropAfterBytes ?? long.MaxValue, rule.StallAfterBytes ?? long.MaxValue));
        ctx.Response.ContentLength = declared;
        await realBody.WriteAsync(body.AsMemory(0, (int)Math.Max(0, send)), ctx.RequestAborted);
        // Pushes the bytes out before a stall or abort, which could otherwise hold them back.
        await realBody.FlushAsync(ctx.RequestAborted);
        if (rule.StallAfterBytes is not null) await Wait(rule, Timeout.InfiniteTimeSpan, ctx);
        if (send < declared) ctx.Abort();
    }

    /// <summary>Waits the given time, or less when the client leaves, the rule is lifted or the server stops.</summary>
    static async Task Wait(FaultRule rule, TimeSpan time, HttpContext ctx)
    {
        var stopping = ctx.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var any = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping, rule.Lifted);
        try { await Task.Delay(time, any.Token); }
        catch (OperationCanceledException) { }
    }

    static void Corrupt(byte[] body)
    {
        // XOR with a nonzero value changes each byte it touches; a 2000-byte body is hit at 0, 997
        // and 1994.
        for (int i = 0; i < body.Length; i += 997) body[i] ^= 0x5A;
    }
}
