using Microsoft.Extensions.Diagnostics.HealthChecks;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// Leaving on SIGTERM: readiness turns 503 first, no new event stream is opened here (503 with Retry-After, so the
/// client goes elsewhere), the open ones are ended with a reconnection hint, and the process waits
/// <see cref="ShutdownSettings.ReadinessDelaySeconds"/> before the server stops listening and gives the requests in
/// flight <see cref="ShutdownSettings.TimeoutSeconds"/> to finish. A watchdog ends a process that still has not
/// exited well after that.
/// </summary>
public sealed class ShutdownDrain(ShutdownSettings settings, BoardChanges changes, ILogger<ShutdownDrain> log)
{
    volatile bool _draining;

    public bool Draining => _draining;

    public void Begin()
    {
        if (_draining) return;
        _draining = true;
        log.LogInformation("Stopping: not ready from now on; {Listeners} event streams told to reconnect; the server stops listening in {Delay} s and gives requests {Timeout} s",
            changes.ListenerCount, settings.ReadinessDelaySeconds, settings.TimeoutSeconds);
        changes.CloseAll();
        if (settings.ReadinessDelaySeconds > 0) Thread.Sleep(TimeSpan.FromSeconds(settings.ReadinessDelaySeconds));
    }

    /// <summary>For the server's own process only: ends it when stopping has not ended it well after the bound.</summary>
    public void StartWatchdog()
    {
        var bound = TimeSpan.FromSeconds(Math.Max(0, settings.ReadinessDelaySeconds) + Math.Max(1, settings.TimeoutSeconds) + 5);
        new Thread(() =>
        {
            Thread.Sleep(bound);
            log.LogCritical("Stopping took longer than {Bound} s; exiting now", bound.TotalSeconds);
            Environment.Exit(3);
        })
        { IsBackground = true, Name = "Shutdown watchdog" }.Start();
    }

    /// <summary>An event stream asked for while draining.</summary>
    public static bool IsEventStream(HttpRequest request) =>
        HttpMethods.IsGet(request.Method) &&
        request.Headers.Accept.Any(a => a != null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));

    public async Task InvokeAsync(HttpContext ctx, Func<Task> next)
    {
        // A 503 always says when to come back.
        ctx.Response.OnStarting(() =>
        {
            if (ctx.Response.StatusCode == StatusCodes.Status503ServiceUnavailable && !ctx.Response.Headers.ContainsKey("Retry-After"))
                ctx.Response.Headers.RetryAfter = "1";
            return Task.CompletedTask;
        });
        if (_draining && IsEventStream(ctx.Request))
        {
            ctx.Response.Headers.RetryAfter = "1";
            await ApiProblem.Of(StatusCodes.Status503ServiceUnavailable, "this instance is stopping; connect again").ExecuteAsync(ctx);
            return;
        }
        await next();
    }
}
