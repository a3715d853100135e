using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Stumpvale.Server.Hosting;

/// <summary>Unhealthy (not ready) once the instance is stopping.</summary>
public sealed class ShutdownHealthCheck(ShutdownDrain drain) : IHealthCheck
{
    public const string Tag = "shutdown";

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default) =>
        Task.FromResult(drain.Draining ? HealthCheckResult.Unhealthy("stopping") : HealthCheckResult.Healthy());
}
