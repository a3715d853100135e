using System.Net;

namespace Stumpvale.Platform;

/// <summary>
/// Whether the Stumpvale server answers, as the board connection last found it. Every request the game makes to the
/// server reports its outcome here (<see cref="Record"/>); when nothing has tried for <see cref="ProbeEvery"/>, a
/// background probe of <c>GET /health</c> does, so the answer is never more than a few seconds old. Unknown until the
/// first attempt has ended (counted as not reachable). Safe from any thread.
/// </summary>
public sealed class ServerReachability : IBoardReachability, IDisposable
{
    public static readonly TimeSpan DefaultProbeEvery = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan DefaultProbeTimeout = TimeSpan.FromSeconds(4);

    readonly Uri _health;
    readonly HttpClient _http;
    readonly CancellationTokenSource _stop = new();
    readonly Func<DateTimeOffset> _now;
    volatile bool _reachable;
    long _lastAttemptTicks;

    public ServerReachability(Uri server, TimeSpan? probeEvery = null, HttpMessageHandler? handler = null, Func<DateTimeOffset>? now = null,
        TimeSpan? probeTimeout = null)
    {
        var root = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _health = new Uri(root, "health");
        ProbeEvery = probeEvery ?? DefaultProbeEvery;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = probeTimeout ?? DefaultProbeTimeout;
        _ = Task.Run(ProbeLoop);
    }

    public TimeSpan ProbeEvery { get; }

    public bool IsReachable => _reachable;

    /// <summary>When the last attempt (a request or a probe) ended; default before the first.</summary>
    public DateTimeOffset LastAttempt => new(Interlocked.Read(ref _lastAttemptTicks), TimeSpan.Zero);

    /// <summary>Raised (on the reporting thread) when the server answers again after it did not.</summary>
    public event Action? Regained;

    /// <summary>How one attempt to reach the server ended: answered (any answer but a server in trouble) or not.</summary>
    public void Record(bool answered)
    {
        Interlocked.Exchange(ref _lastAttemptTicks, _now().UtcTicks);
        bool was = _reachable;
        _reachable = answered;
        if (answered && !was)
        {
            try { Regained?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "A listener of the server's return failed"); }
        }
    }

    readonly object _waitGate = new();
    readonly List<(long Id, string What, long Since)> _waits = new();
    long _nextWait;

    /// <summary>A request to the server has gone out; <paramref name="what"/> names it for the player ("the board").</summary>
    public long BeginWait(string what)
    {
        lock (_waitGate)
        {
            long id = ++_nextWait;
            _waits.Add((id, what, _now().UtcTicks));
            return id;
        }
    }

    /// <summary>The request <see cref="BeginWait"/> named has ended, however it ended.</summary>
    public void EndWait(long id)
    {
        lock (_waitGate)
            for (int i = 0; i < _waits.Count; i++)
                if (_waits[i].Id == id) { _waits.RemoveAt(i); return; }
    }

    /// <summary>The request in flight the longest (what it is, how long it has waited); false when none is.</summary>
    public bool TryLongestWait(out string what, out TimeSpan waited)
    {
        lock (_waitGate)
        {
            what = "";
            waited = TimeSpan.Zero;
            if (_waits.Count == 0) return false;
            var oldest = _waits[0];
            for (int i = 1; i < _waits.Count; i++) if (_waits[i].Since < oldest.Since) oldest = _waits[i];
            what = oldest.What;
            waited = _now() - new DateTimeOffset(oldest.Since, TimeSpan.Zero);
            return true;
        }
    }

    /// <summary>A status code that means the server itself is there and working (what the game asked may still be refused).</summary>
    public static bool IsAnswer(HttpStatusCode status) => (int)status is < 500 and not 429 and not 408;

    /// <summary>Waits for the next attempt to end (tests, start-up); false after the wait.</summary>
    public async Task<bool> WaitForAnswerAsync(TimeSpan within)
    {
        var end = DateTime.UtcNow + within;
        while (DateTime.UtcNow < end)
        {
            if (_reachable) return true;
            await Task.Delay(20).ConfigureAwait(false);
        }
        return _reachable;
    }

    async Task ProbeLoop()
    {
        var stop = _stop.Token;
        bool first = true;
        while (!stop.IsCancellationRequested)
        {
            if (first || _now() - LastAttempt >= ProbeEvery)
            {
                first = false;
                await Probe(stop).ConfigureAwait(false);
            }
            try { await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(500, ProbeEvery.TotalMilliseconds / 2)), stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    async Task Probe(CancellationToken stop)
    {
        try
        {
            using var res = await _http.GetAsync(_health, stop).ConfigureAwait(false);
            Record(res.IsSuccessStatusCode);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            Record(false);
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _http.Dispose();
    }
}
