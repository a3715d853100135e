using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stumpvale.Platform;

/// <summary>
/// What the game must send to the server, kept in <c>outbox.db</c> in the data folder (SQLite, owner-only,
/// synchronous=FULL) before the first try, so a game killed with entries waiting sends them at its next start.
/// One worker sends them in the order they were added, one at a time, each until the server has it: a failure that
/// may pass keeps the entry first in line and waits the game's one retry path (<see cref="RetryPolicy"/>: backoff
/// with jitter, the server's Retry-After), shortened when the server is found answering again (<see cref="Nudge"/>).
/// Each entry carries an id the sender gives the server (<c>Idempotency-Key</c>), so an entry resent after an answer
/// that was lost on the way is recognised and not counted twice. Kinds: a sender per kind (<see cref="Handle"/>);
/// an entry whose kind has no sender yet waits for one.
/// </summary>
public sealed class Outbox : IDisposable
{
    public const string FileName = "outbox.db";
    /// <summary>Entries kept at most; past it the oldest leave (logged), so a server gone for good cannot fill the disk.</summary>
    public const int MaxEntries = 10_000;

    readonly string _path;
    readonly object _gate = new();
    readonly Dictionary<string, OutboxSender> _senders = new(StringComparer.Ordinal);
    readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    readonly CancellationTokenSource _stop = new();
    readonly Func<DateTimeOffset> _now;
    SqliteConnection? _db;
    Task? _worker;
    DateTimeOffset _notBefore, _serverAskedUntil;
    int _failures;
    int _waiting;

    public Outbox(string dataFolder, RetryPolicy? retry = null, Func<DateTimeOffset>? now = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        Retry = retry ?? RetryPolicy.Default;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        try { lock (_gate) { Open(); _waiting = CountRows(); } }
        catch (SqliteException ex) { throw new DatabaseException($"the outbox {_path} cannot be opened: {ex.Message}", false, ex); }
    }

    public RetryPolicy Retry { get; }

    /// <summary>How many entries wait, kept in memory so a frame may ask (<see cref="Count"/> reads the file).</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    int CountRows()
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM outbox";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The folder the outbox lives in: the data folder, or a run's own when the data folder must not be written.</summary>
    public string Folder => Path.GetDirectoryName(_path)!;

    /// <summary>Raised on the worker when an entry has reached the server.</summary>
    public event Action<OutboxEntry>? Sent;

    /// <summary>Raised on the worker when the server refused an entry for good; it has left the outbox.</summary>
    public event Action<OutboxEntry, string>? Refused;

    void Open()
    {
        OwnerOnlyFiles.Prepare(_path);
        try { Connect(); }
        catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) is 11 or 26)
        {
            _db?.Dispose();
            string aside = $"{_path}.damaged-{_now().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
            File.Move(_path, aside, overwrite: true);
            foreach (var suffix in (string[])["-wal", "-shm", "-journal"])
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix, overwrite: true);
            Log.Error($"The outbox {_path} is damaged ({ex.Message}); it was moved to {aside} and a fresh one started");
            OwnerOnlyFiles.Prepare(_path);
            Connect();
        }
    }

    void Connect()
    {
        _db = new SqliteConnection(SqliteChecks.ConnectionString(_path, 5000));
        _db.Open();
        SqliteChecks.Exec(_db, "PRAGMA journal_mode = WAL");
        // Rare writes, each of which is a player's match: the disk has it before the game goes on.
        SqliteChecks.Exec(_db, "PRAGMA synchronous = FULL");
        SqliteChecks.CheckIntegrity(_db);
        SqliteChecks.Exec(_db, """
            CREATE TABLE IF NOT EXISTS outbox (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                id TEXT NOT NULL UNIQUE,
                kind TEXT NOT NULL,
                payload TEXT NOT NULL,
                created TEXT NOT NULL,
                attempts INTEGER NOT NULL DEFAULT 0)
            """);
    }

    /// <summary>
    /// Keeps the entry on disk (it is there when this returns) and wakes the sender; returns its id. A disk that
    /// refuses it is a <see cref="DatabaseException"/>: the caller sends the old way.
    /// </summary>
    public string Add(string kind, string payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(payload);
        string id = Guid.NewGuid().ToString("N");
        lock (_gate)
            try
            {
                ObjectDisposedException.ThrowIf(_db == null, this);
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "INSERT INTO outbox (id, kind, payload, created) VALUES ($id, $kind, $payload, $created)";
                cmd.Parameters.AddWithValue("$id", id);
                cmd.Parameters.AddWithValue("$kind", kind);
                cmd.Parameters.AddWithValue("$payload", payload);
                cmd.Parameters.AddWithValue("$created", _now().ToString("O", CultureInfo.InvariantCulture));
                cmd.ExecuteNonQuery();
                using var trim = _db.CreateCommand();
                trim.CommandText = "DELETE FROM outbox WHERE seq <= (SELECT max(seq) FROM outbox) - $max";
                trim.Parameters.AddWithValue("$max", MaxEntries);
                if (trim.ExecuteNonQuery() is int dropped and > 0) Log.Warning($"The outbox holds {MaxEntries} entries; the {dropped} oldest were dropped unsent");
                _waiting = CountRows();
            }
            catch (SqliteException ex) { throw new DatabaseException($"the outbox {_path} could not keep the {kind}: {ex.Message}", false, ex); }
        _wake.Release();
        return id;
    }

    /// <summary>Sets the sender of one kind of entry and starts sending (the first call starts the worker).</summary>
    public void Handle(string kind, OutboxSender sender)
    {
        lock (_gate)
        {
            _senders[kind] = sender;
            _worker ??= Task.Run(Work);
        }
        _wake.Release();
    }

    /// <summary>The server answers again: the next try comes now, not after the backoff (a Retry-After still holds).</summary>
    public void Nudge()
    {
        lock (_gate)
        {
            _failures = 0;
            _notBefore = _serverAskedUntil;
        }
        _wake.Release();
    }

    /// <summary>The entries waiting, first to go first.</summary>
    public IReadOnlyList<OutboxEntry> Pending()
    {
        lock (_gate)
        {
            if (_db == null) return [];
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT seq, id, kind, payload, created, attempts FROM outbox ORDER BY seq";
            using var r = cmd.ExecuteReader();
            var list = new List<OutboxEntry>();
            while (r.Read()) list.Add(Read(r));
            return list;
        }
    }

    public int Count => Pending().Count;

    static OutboxEntry Read(SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        DateTimeOffset.Parse(r.GetString(4), CultureInfo.InvariantCulture), r.GetInt32(5));

    async Task Work()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            OutboxEntry? head;
            OutboxSender? sender = null;
            TimeSpan wait;
            lock (_gate)
            {
                head = First();
                if (head != null) _senders.TryGetValue(head.Kind, out sender);
                wait = _notBefore - _now();
            }
            if (head == null || sender == null)
            {
                try { await _wake.WaitAsync(stop).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                continue;
            }
            if (wait > TimeSpan.Zero)
            {
                try { await _wake.WaitAsync(wait, stop).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                continue;
            }

            OutboxResult result;
            try { result = await sender(head, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (DatabaseException ex) { result = OutboxResult.Of(ex); }
            catch (Exception ex)
            {
                // Not the server's answer (a closing game, a fault of ours): the entry stays; only the server drops one.
                Log.Exception(ex, $"Sending the outbox entry {head.Kind} {head.Id} failed; it is tried again");
                result = OutboxResult.Retry(new DatabaseException(ex.Message, true, ex));
            }
            // The game closes: what reached the server leaves, anything else waits for the next start.
            if (stop.IsCancellationRequested && result.Outcome != OutboxOutcome.Sent) return;
            Settle(head, result);
        }
    }

    OutboxEntry? First()
    {
        if (_db == null) return null;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT seq, id, kind, payload, created, attempts FROM outbox ORDER BY seq LIMIT 1";
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    void Settle(OutboxEntry entry, OutboxResult result)
    {
        switch (result.Outcome)
        {
            case OutboxOutcome.Sent:
            case OutboxOutcome.Refused:
                lock (_gate)
                {
                    if (_db == null) return;
                    using var cmd = _db.CreateCommand();
                    cmd.CommandText = "DELETE FROM outbox WHERE seq = $seq";
                    cmd.Parameters.AddWithValue("$seq", entry.Seq);
                    cmd.ExecuteNonQuery();
                    _waiting = CountRows();
                    _failures = 0;
                    _notBefore = _serverAskedUntil = default;
                }
                if (result.Outcome == OutboxOutcome.Sent) Raise(() => Sent?.Invoke(entry));
                else
                {
                    Log.Warning($"The server refused {entry.Kind} {entry.Id} for good: {result.Reason}");
                    Raise(() => Refused?.Invoke(entry, result.Reason ?? "refused"));
                }
                break;
            default:
                lock (_gate)
                {
                    if (_db == null) return;
                    using var cmd = _db.CreateCommand();
                    cmd.CommandText = "UPDATE outbox SET attempts = attempts + 1 WHERE seq = $seq";
                    cmd.Parameters.AddWithValue("$seq", entry.Seq);
                    cmd.ExecuteNonQuery();
                    _failures++;
                    var now = _now();
                    _notBefore = now + Retry.Delay(_failures, result.Failure);
                    // Kept within the policy's cap: a Nudge waits until then, and a bad header must not park the outbox for a year.
                    _serverAskedUntil = result.Failure?.RetryAfter is TimeSpan asked
                        ? now + (asked > Retry.LongestRetryAfter ? Retry.LongestRetryAfter : asked < TimeSpan.Zero ? TimeSpan.Zero : asked)
                        : default;
                    // Said once for an outage, not once a try.
                    if (_failures == 1) Log.Info($"The outbox waits for the server ({result.Reason}); {entry.Kind} {entry.Id} goes when it answers");
                }
                break;
        }
    }

    static void Raise(Action raise)
    {
        try { raise(); }
        catch (Exception ex) { Log.Exception(ex, "An outbox listener failed"); }
    }

    public void Dispose()
    {
        Task? worker;
        lock (_gate)
        {
            if (_db == null) return;
            _stop.Cancel();
            worker = _worker;
        }
        // A send in flight is not waited for long: its entry stays on disk and goes at the next start.
        try { worker?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        lock (_gate)
        {
            _db?.Dispose();
            _db = null;
        }
    }
}
