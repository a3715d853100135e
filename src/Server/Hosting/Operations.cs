using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// What an operator runs the server with: the request log, /metrics (Prometheus, through OpenTelemetry), liveness
/// and readiness apart, and the drain on SIGTERM.
/// </summary>
public static class Operations
{
    public static WebApplicationBuilder AddOperations(this WebApplicationBuilder builder)
    {
        builder.AddServerLogging();
        var shutdown = builder.Configuration.GetSection(ShutdownSettings.Section).Get<ShutdownSettings>() ?? new ShutdownSettings();
        builder.Services.AddSingleton(shutdown);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(1, shutdown.TimeoutSeconds)));
        builder.Services.AddSingleton<ShutdownDrain>();
        // The shape of every error answer of the API (ApiProblem), also where the framework answers one itself.
        builder.Services.AddProblemDetails();
        builder.Services.AddHealthChecks().AddCheck<ShutdownHealthCheck>("shutdown", tags: [ShutdownHealthCheck.Tag]);
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(BoardMetrics.MeterName)
            .AddPrometheusExporter());
        return builder;
    }

    /// <summary>First in the pipeline, so the request line and the drain see every request.</summary>
    public static WebApplication UseOperations(this WebApplication app)
    {
        app.UseMiddleware<RequestLog>();
        var drain = app.Services.GetRequiredService<ShutdownDrain>();
        app.Use(drain.InvokeAsync);
        return app;
    }

    public static WebApplication MapOperations(this WebApplication app)
    {
        var drain = app.Services.GetRequiredService<ShutdownDrain>();
        // Registered after the board's, so it runs first: readiness is 503 before any stream closes.
        app.Lifetime.ApplicationStopping.Register(drain.Begin);

        // /health as before (the store); /health/live only says the process answers; /health/ready adds the drain.
        var health = app.MapGroup("/health").ReadableOverPlainHttp();
        health.MapHealthChecks("", new HealthCheckOptions { Predicate = c => !c.Tags.Contains(ShutdownHealthCheck.Tag) });
        health.MapHealthChecks("/live", new HealthCheckOptions { Predicate = _ => false });
        health.MapHealthChecks("/ready");

        var allowed = MetricsAllowed.From(app.Configuration);
        app.MapPrometheusScrapingEndpoint("/metrics")
            .AddEndpointFilter(async (ctx, next) =>
                allowed.Admits(ctx.HttpContext) ? await next(ctx) : ApiProblem.Of(404, "no such location"))
            .ReadableOverPlainHttp();
        return app;
    }
}
