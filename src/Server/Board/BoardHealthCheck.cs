using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Stumpvale.Server.Board;

/// <summary>Healthy when the board store answers.</summary>
public sealed class BoardHealthCheck(IBoardStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
    {
        try
        {
            await store.CheckAsync(cancel);
            return HealthCheckResult.Healthy($"board store {store.Kind}");
        }
        catch (Exception ex) when (ex is BoardStoreUnavailableException or Microsoft.Data.Sqlite.SqliteException)
        {
            return HealthCheckResult.Unhealthy($"board store {store.Kind}: {ex.Message}");
        }
    }
}
