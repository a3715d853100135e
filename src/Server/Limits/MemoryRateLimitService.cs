namespace Stumpvale.Server.Limits;

/// <summary>The buckets in this process: for the board on SQLite, which is one instance by design.</summary>
public sealed class MemoryRateLimitService(TimeProvider time) : IRateLimitService
{
    readonly Dictionary<string, long> _tats = new();
    long _nextSweep;

    public Task<RateDecision> TryTakeAsync(string key, RateRule rule, CancellationToken cancel)
    {
        long now = Gcra.NowMicros(time);
        lock (_tats)
        {
            Sweep(now);
            var next = Gcra.Take(_tats.GetValueOrDefault(key), now, rule, out long wait);
            if (next == null) return Task.FromResult(RateDecision.Refuse(wait));
            _tats[key] = next.Value;
            return Task.FromResult(RateDecision.Allow);
        }
    }

    public Task ResetAsync(string key, CancellationToken cancel)
    {
        lock (_tats) _tats.Remove(key);
        return Task.CompletedTask;
    }

    // A bucket whose time has passed is full, the same as no bucket: dropped once a minute so the table stays small.
    void Sweep(long now)
    {
        if (now < _nextSweep) return;
        _nextSweep = now + 60_000_000;
        foreach (var (k, tat) in _tats)
            if (tat <= now) _tats.Remove(k);
    }
}
