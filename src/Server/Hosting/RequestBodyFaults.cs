namespace Stumpvale.Server.Hosting;

/// <summary>
/// A request body that Kestrel gives up on (too slow for its minimum data rate, cut short, too large) is the
/// client's fault, not the server's: one warning line (what, from whom, which route) instead of an error with a
/// stack trace, and the answer Kestrel itself gives (the exception's status, the connection closed).
/// </summary>
public sealed class RequestBodyFaults(ILogger<RequestBodyFaults> log)
{
    public async Task InvokeAsync(HttpContext ctx, Func<Task> next)
    {
        try { await next(); }
        catch (BadHttpRequestException ex)
        {
            // The path only: a query may hold a code.
            log.LogWarning("Request body refused from {Remote}: {Method} {Path} answered {Status}: {Reason}",
                ctx.Connection.RemoteIpAddress, ctx.Request.Method, ctx.Request.Path.Value, ex.StatusCode, ex.Message);
            if (ctx.Response.HasStarted) { ctx.Abort(); return; }
            ctx.Response.Clear();
            ctx.Response.StatusCode = ex.StatusCode;
            ctx.Response.Headers.Connection = "close";
        }
    }
}
