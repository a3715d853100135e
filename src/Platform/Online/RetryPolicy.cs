using System.Net.Http.Headers;

namespace Stumpvale.Platform;

/// <summary>
/// The one way the game waits before it tries the server again, whatever it sends (the outbox, the board's
/// transactions, the event streams, the profile, analytics): exponential backoff with full jitter from
/// <see cref="First"/> up to <see cref="Longest"/>, and never sooner than a 429's or a 503's <c>Retry-After</c>
/// (itself capped at <see cref="LongestRetryAfter"/>, so a bad header cannot park the game for a day).
/// </summary>
public sealed class RetryPolicy
{
    public static readonly RetryPolicy Default = new();

    public TimeSpan First { get; init; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan Longest { get; init; } = TimeSpan.FromSeconds(60);
    public TimeSpan LongestRetryAfter { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Draws the jitter; tests give a fixed one.</summary>
    public Func<double> Random { get; init; } = System.Random.Shared.NextDouble;

    /// <summary>The wait before try number <paramref name="attempt"/> + 1, after <paramref name="attempt"/> tries failed (1 or more).</summary>
    public TimeSpan Delay(int attempt, DatabaseException? failure = null)
    {
        double ceiling = Math.Min(Longest.TotalMilliseconds, First.TotalMilliseconds * Math.Pow(2, Math.Clamp(attempt - 1, 0, 30)));
        var wait = TimeSpan.FromMilliseconds(ceiling * Random());
        if (failure?.RetryAfter is TimeSpan asked)
        {
            var floor = asked < TimeSpan.Zero ? TimeSpan.Zero : asked > LongestRetryAfter ? LongestRetryAfter : asked;
            if (wait < floor) wait = floor;
        }
        return wait;
    }

    /// <summary>
    /// Runs <paramref name="attempt"/> until it succeeds, fails for good (a failure that is not transient), or has
    /// failed <paramref name="maxAttempts"/> times; waits <see cref="Delay"/> between tries.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> attempt, int maxAttempts, CancellationToken cancel = default)
    {
        for (int tried = 1; ; tried++)
        {
            try { return await attempt(cancel).ConfigureAwait(false); }
            catch (DatabaseException ex) when (ex.IsTransient && tried < maxAttempts)
            {
                await Task.Delay(Delay(tried, ex), cancel).ConfigureAwait(false);
            }
        }
    }

    /// <summary>A response's Retry-After (seconds or a date), or null.</summary>
    public static TimeSpan? RetryAfterOf(HttpResponseMessage res, Func<DateTimeOffset>? now = null) => RetryAfterOf(res.Headers.RetryAfter, now);

    public static TimeSpan? RetryAfterOf(RetryConditionHeaderValue? header, Func<DateTimeOffset>? now = null)
    {
        if (header == null) return null;
        if (header.Delta is TimeSpan d) return d;
        if (header.Date is DateTimeOffset at) return at - (now ?? (() => DateTimeOffset.UtcNow))();
        return null;
    }
}
