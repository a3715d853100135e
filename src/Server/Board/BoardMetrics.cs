/*
 * Creates the board's and the match verification's instruments on one meter and offers a small
 * method for each event to count or time. The constructor builds the instruments, and callers such
 * as BoardEndpoints then report events as they happen, for example a write answered 412 or one
 * that changed nothing. Gauges work the other way round: they hold callbacks that are run when a
 * collector observes the meter, so nothing is pushed for them.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Stumpvale.Server.Board;

/// <summary>The board's own measures, exported at /metrics with the requests' (see Hosting/Telemetry).</summary>
public sealed class BoardMetrics
{
    public const string MeterName = "Stumpvale.Board";

    readonly Counter<long> _commits;
    readonly Counter<long> _conflicts;
    readonly Counter<long> _unchanged;
    readonly Counter<long> _refusals;
    readonly Histogram<double> _storeDuration;
    readonly Counter<long> _storeFailures;
    /// <summary>
    /// Kept beyond the constructor because WatchVerificationQueue adds its gauges to the same meter
    /// later.
    /// </summary>
    readonly Meter _meter;
    readonly Histogram<double> _matchDuration;
    readonly Counter<long> _matches;
    readonly Counter<long> _held;

    public BoardMetrics(IMeterFactory meters, BoardChanges changes)
    {
        var meter = _meter = meters.Create(MeterName);
        _commits = meter.CreateCounter<long>("stumpvale.board.commits", description: "Writes the store committed");
        _conflicts = meter.CreateCounter<long>("stumpvale.board.conflicts", description: "Writes answered 412: based on a version that was no longer the stored one");
        _unchanged = meter.CreateCounter<long>("stumpvale.board.unchanged", description: "Writes that changed nothing: answered as committed, nothing stored or sent to listeners");
        _refusals = meter.CreateCounter<long>("stumpvale.board.refusals", description: "Writes the board's rules refused, by status");
        // Boundaries are in seconds, like the recorded values: a 3 ms call is recorded as 0.003
        // and counts in the bucket up to 0.005, and anything over 2.5 s lands in the last, open
        // one.
        _storeDuration = meter.CreateHistogram<double>("stumpvale.board.store.duration", unit: "s", description: "Time the board store took, by operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        _storeFailures = meter.CreateCounter<long>("stumpvale.board.store.failures", description: "Store operations that failed because the store could not be reached, by operation");
        meter.CreateObservableGauge("stumpvale.board.listeners", () => changes.ListenerCount, description: "Event-stream listeners open on this instance");
        _matchDuration = meter.CreateHistogram<double>("stumpvale.matches.verify.duration", unit: "s", description: "Time a submitted match took to play again",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        _matches = meter.CreateCounter<long>("stumpvale.matches.submitted", description: "Submitted matches by what became of them (verified, refused, pending, busy)");
        _held = meter.CreateCounter<long>("stumpvale.matches.totals_held", description: "Board writes and totals held to what the writer's verified matches allow");
    }

    /// <summary>The verification queue's gauges: matches waiting to be played, and being played now.</summary>
    public void WatchVerificationQueue(Func<int> waiting, Func<int> playing)
    {
        // Both callbacks run at each observation, on the collector's thread, so they must be quick
        // and callable at any time.
        _meter.CreateObservableGauge("stumpvale.matches.queue", waiting, description: "Submitted matches waiting to be played again on this instance");
        _meter.CreateObservableGauge("stumpvale.matches.playing", playing, description: "Matches being played again on this instance now");
    }

    public void MatchPlayed(TimeSpan took, bool accepted) =>
        _matchDuration.Record(took.TotalSeconds, new KeyValuePair<string, object?>("accepted", accepted));

    public void TotalHeld() => _held.Add(1);

    public void MatchSubmitted(string outcome) => _matches.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void Committed(string store) => _commits.Add(1, new KeyValuePair<string, object?>("store", store));

    /// <summary>
    /// BoardEndpoints also counts a write here that it answers from a newer version it remembers,
    /// so this can exceed the conflicts the store itself saw.
    /// </summary>
    public void Conflict() => _conflicts.Add(1);

    public void Unchanged() => _unchanged.Add(1);

    /// <summary>
    /// Each distinct status becomes its own series. BoardEndpoints reports closed boards, barred
    /// accounts and failed rule checks here, but not its 401, 413, 428, 429 or 503 answers.
    /// </summary>
    public void Refused(int status) => _refusals.Add(1, new KeyValuePair<string, object?>("status", status));

    /// <summary>
    /// The start must come from Stopwatch.GetTimestamp, since the elapsed time is worked out in
    /// Stopwatch ticks.
    /// </summary>
    public void StoreCall(string store, string operation, long startedTimestamp, bool failed)
    {
        var tags = new TagList { { "store", store }, { "operation", operation } };
        _storeDuration.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds, tags);
        // A failed call has already been timed above, so the duration histogram includes failures,
        // and the same tags let the two be compared per store and operation.
        if (failed) _storeFailures.Add(1, tags);
    }
}
