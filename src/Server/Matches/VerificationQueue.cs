using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Options;
using Stumpvale.Game.Match.Verification;

namespace Stumpvale.Server.Matches;

/// <summary>
/// Plays submitted matches again on worker threads of its own, from a queue of bounded length
/// (<see cref="MatchOptions.QueueLength"/>): a match offered when the queue is full is turned away at once, and the
/// caller answers 429 with <see cref="RetryAfter"/>. A match already queued or being played is not queued twice: the
/// second caller waits for the same verdict. Each match has <see cref="MatchOptions.VerifySeconds"/> to be played.
/// </summary>
public sealed class VerificationQueue : IDisposable
{
    sealed record Work(string Id, byte[] Bytes, TaskCompletionSource<MatchVerdict> Done);

    readonly BlockingCollection<Work> _waiting;
    // A queue of length 0 plays nothing: every match is turned away to come again (a server kept from the work).
    readonly bool _open;
    readonly ConcurrentDictionary<string, Task<MatchVerdict>> _inFlight = new(StringComparer.Ordinal);
    readonly Thread[] _workers;
    readonly MatchVerifier _verifier;
    readonly TimeSpan _limit;
    readonly ILogger _log;
    readonly Action<TimeSpan, bool> _measured;
    // The mean time a match takes to play, for the wait a full queue asks for (an exponential average).
    double _meanSeconds = 0.2;
    int _busy;

    public VerificationQueue(IOptions<MatchOptions> options, TimeProvider clock, ILogger<VerificationQueue> log, Board.BoardMetrics metrics)
    {
        var o = options.Value;
        _log = log;
        _limit = TimeSpan.FromSeconds(Math.Clamp(o.VerifySeconds, 1, 600));
        _open = o.QueueLength > 0;
        _waiting = new BlockingCollection<Work>(Math.Max(1, o.QueueLength));
        // The replayed game's own log lines are not the server's: they go nowhere.
        _verifier = new MatchVerifier(new MatchVerifierOptions { UtcNow = clock.GetUtcNow });
        _measured = metrics.MatchPlayed;
        metrics.WatchVerificationQueue(() => _waiting.Count, () => Volatile.Read(ref _busy));
        int threads = o.VerifyThreads > 0 ? o.VerifyThreads : Environment.ProcessorCount;
        _workers = Enumerable.Range(0, Math.Clamp(threads, 1, 256))
            .Select(i => new Thread(Run) { IsBackground = true, Name = "match verifier " + (i + 1) }).ToArray();
        foreach (var w in _workers) w.Start();
        log.LogInformation("Match verification: {Threads} threads, {Length} matches may wait", _workers.Length, _open ? _waiting.BoundedCapacity : 0);
    }

    public int Threads => _workers.Length;
    public int Waiting => _waiting.Count;

    /// <summary>The verdict on the record to come, or null when the queue is full (nothing was queued).</summary>
    public Task<MatchVerdict>? TryQueue(string id, byte[] bytes)
    {
        if (!_open) return null;
        while (true)
        {
            if (_inFlight.TryGetValue(id, out var running)) return running;
            var work = new Work(id, bytes, new TaskCompletionSource<MatchVerdict>(TaskCreationOptions.RunContinuationsAsynchronously));
            if (!_inFlight.TryAdd(id, work.Done.Task)) continue;
            bool queued;
            try { queued = _waiting.TryAdd(work); }
            catch (InvalidOperationException) { queued = false; }
            if (queued) return work.Done.Task;
            _inFlight.TryRemove(new KeyValuePair<string, Task<MatchVerdict>>(id, work.Done.Task));
            return null;
        }
    }

    /// <summary>How long a client turned away should wait: the queue's work spread over the threads, a second at least.</summary>
    public TimeSpan RetryAfter
    {
        get
        {
            double seconds = (_waiting.Count + 1.0) / _workers.Length * Volatile.Read(ref _meanSeconds);
            return TimeSpan.FromSeconds(Math.Clamp(Math.Ceiling(seconds), 1, 120));
        }
    }

    void Run()
    {
        try
        {
            foreach (var work in _waiting.GetConsumingEnumerable())
            {
                Interlocked.Increment(ref _busy);
                long started = Stopwatch.GetTimestamp();
                try
                {
                    using var limit = new CancellationTokenSource(_limit);
                    var verdict = _verifier.Verify(work.Bytes, limit.Token);
                    var took = Stopwatch.GetElapsedTime(started);
                    Volatile.Write(ref _meanSeconds, Volatile.Read(ref _meanSeconds) * 0.9 + took.TotalSeconds * 0.1);
                    _measured(took, verdict.Accepted);
                    work.Done.TrySetResult(verdict);
                }
                catch (OperationCanceledException)
                {
                    work.Done.TrySetException(new TimeoutException($"the match took longer than {_limit.TotalSeconds:0} s to play"));
                }
                catch (Exception ex)
                {
                    // A fault of the verifier's (not of the record): the match stays unplayed and can be tried again.
                    _log.LogError(ex, "Match {Id} could not be played", work.Id);
                    work.Done.TrySetException(ex);
                }
                finally
                {
                    Interlocked.Decrement(ref _busy);
                    _inFlight.TryRemove(new KeyValuePair<string, Task<MatchVerdict>>(work.Id, work.Done.Task));
                }
            }
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _waiting.CompleteAdding();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(5));
        while (_waiting.TryTake(out var left)) left.Done.TrySetCanceled();
        _waiting.Dispose();
    }
}
