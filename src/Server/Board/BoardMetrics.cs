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

    public BoardMetrics(IMeterFactory meters, BoardChanges changes)
    {
        var meter = meters.Create(MeterName);
        _commits = meter.CreateCounter<long>("stumpvale.board.commits", description: "Writes the store committed");
        _conflicts = meter.CreateCounter<long>("stumpvale.board.conflicts", description: "Writes answered 412: based on a version that was no longer the stored one");
        _unchanged = meter.CreateCounter<long>("stumpvale.board.unchanged", description: "Writes that changed nothing: answered as committed, nothing stored or sent to listeners");
        _refusals = meter.CreateCounter<long>("stumpvale.board.refusals", description: "Writes the board's rules refused, by status");
        _storeDuration = meter.CreateHistogram<double>("stumpvale.board.store.duration", unit: "s", description: "Time the board store took, by operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        _storeFailures = meter.CreateCounter<long>("stumpvale.board.store.failures", description: "Store operations that failed because the store could not be reached, by operation");
        meter.CreateObservableGauge("stumpvale.board.listeners", () => changes.ListenerCount, description: "Event-stream listeners open on this instance");
    }

    public void Committed(string store) => _commits.Add(1, new KeyValuePair<string, object?>("store", store));

    public void Conflict() => _conflicts.Add(1);

    public void Unchanged() => _unchanged.Add(1);

    public void Refused(int status) => _refusals.Add(1, new KeyValuePair<string, object?>("status", status));

    public void StoreCall(string store, string operation, long startedTimestamp, bool failed)
    {
        var tags = new TagList { { "store", store }, { "operation", operation } };
        _storeDuration.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds, tags);
        if (failed) _storeFailures.Add(1, tags);
    }
}
