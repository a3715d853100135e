using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Limits;

/// <summary>
/// The buckets in the sign-in database (table "RateBuckets"), for the sign-in's limits when there is no Redis: on
/// PostgreSQL every instance shares them. One upsert reads and moves a bucket atomically, in SQL that SQLite and
/// PostgreSQL both take.
/// </summary>
public sealed class DatabaseRateLimitService(IServiceScopeFactory scopes, TimeProvider time) : IRateLimitService
{
    // Every SET expression sees the row as it was, so "Allowed" tells whether this very try moved the bucket.
    const string TakeSql = """
        INSERT INTO "RateBuckets" ("Key", "Tat", "Allowed") VALUES (@key, @first, 1)
        ON CONFLICT ("Key") DO UPDATE SET
          "Tat" = CASE WHEN (CASE WHEN "RateBuckets"."Tat" > @now THEN "RateBuckets"."Tat" ELSE @now END) - @now <= @tolerance
                  THEN (CASE WHEN "RateBuckets"."Tat" > @now THEN "RateBuckets"."Tat" ELSE @now END) + @interval
                  ELSE "RateBuckets"."Tat" END,
          "Allowed" = CASE WHEN (CASE WHEN "RateBuckets"."Tat" > @now THEN "RateBuckets"."Tat" ELSE @now END) - @now <= @tolerance
                  THEN 1 ELSE 0 END
        RETURNING "Tat", "Allowed"
        """;

    long _nextSweep;

    public async Task<RateDecision> TryTakeAsync(string key, RateRule rule, CancellationToken cancel)
    {
        long now = Gcra.NowMicros(time);
        try
        {
            await using var scope = scopes.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<SignInDbContext>();
            var connection = db.Database.GetDbConnection();
            await db.Database.OpenConnectionAsync(cancel);
            try
            {
                if (Interlocked.Read(ref _nextSweep) <= now)
                {
                    Interlocked.Exchange(ref _nextSweep, now + 600_000_000);
                    await Execute(connection, """DELETE FROM "RateBuckets" WHERE "Tat" < @now""", cancel, ("now", now));
                }
                await using var cmd = Command(connection, TakeSql, ("key", key), ("first", now + rule.IntervalMicros), ("now", now),
                    ("tolerance", rule.ToleranceMicros), ("interval", rule.IntervalMicros));
                await using var reader = await cmd.ExecuteReaderAsync(cancel);
                if (!await reader.ReadAsync(cancel)) throw new InvalidOperationException("the bucket upsert returned no row");
                long tat = Convert.ToInt64(reader.GetValue(0));
                bool allowed = Convert.ToInt64(reader.GetValue(1)) == 1;
                return allowed ? RateDecision.Allow : RateDecision.Refuse(tat - rule.ToleranceMicros - now);
            }
            finally { await db.Database.CloseConnectionAsync(); }
        }
        catch (DbException ex)
        {
            throw new RateLimitUnavailableException($"the sign-in database could not count the try: {ex.Message}", ex);
        }
    }

    public async Task ResetAsync(string key, CancellationToken cancel)
    {
        try
        {
            await using var scope = scopes.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<SignInDbContext>();
            await db.Database.OpenConnectionAsync(cancel);
            try { await Execute(db.Database.GetDbConnection(), """DELETE FROM "RateBuckets" WHERE "Key" = @key""", cancel, ("key", key)); }
            finally { await db.Database.CloseConnectionAsync(); }
        }
        catch (DbException ex)
        {
            throw new RateLimitUnavailableException($"the sign-in database could not reset the count: {ex.Message}", ex);
        }
    }

    static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static async Task Execute(DbConnection connection, string sql, CancellationToken cancel, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(connection, sql, parameters);
        await cmd.ExecuteNonQueryAsync(cancel);
    }
}
