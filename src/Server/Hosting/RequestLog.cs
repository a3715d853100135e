using System.Diagnostics;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// One line per request when it ends: method, route template (the path when no route matched), status and time
/// taken. Never the query string or a header: codes, tokens and passwords travel there.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        long started = Stopwatch.GetTimestamp();
        try { await next(ctx); }
        finally
        {
            var route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;
            route = route == null ? Printable(ctx.Request.Path.Value ?? "/") : "/" + route.TrimStart('/');
            int status = ctx.RequestAborted.IsCancellationRequested && !ctx.Response.HasStarted ? 499 : ctx.Response.StatusCode;
            log.LogInformation("{Method} {Route} {Status} {ElapsedMs:0.0} ms", ctx.Request.Method, route, status,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    // A path that matched no route is the client's text: no line breaks or other controls into the log, and not much of it.
    static string Printable(string path)
    {
        var chars = path.Length > 200 ? path[..200].ToCharArray() : path.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
