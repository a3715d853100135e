using Microsoft.Data.Sqlite;

namespace Stumpvale.Platform;

/// <summary>
/// Copies the preference store's write-ahead log back into the database file on a background thread, on its own
/// connection, when asked. A passive checkpoint never blocks a writer, so the disk's flush stays out of the frame.
/// Without it the WAL would only grow; if this thread cannot checkpoint, the next game start does it.
/// Every <c>checkEvery</c> it also reads the whole file afresh, as the next start would, and says when it found it
/// damaged (<see cref="DamageFound"/>): the game's own connection works from memory and the WAL and would not notice.
/// </summary>
sealed class WalCheckpointer : IDisposable
{
    readonly string _path;
    readonly AutoResetEvent _wake = new(false);
    readonly Thread _thread;
    readonly TimeSpan _checkEvery;
    volatile bool _stop;
    volatile string? _damage;
    bool _warned;

    public WalCheckpointer(string path, TimeSpan checkEvery)
    {
        _path = path;
        _checkEvery = checkEvery;
        _thread = new Thread(Run) { IsBackground = true, Name = "prefs-checkpoint" };
        _thread.Start();
    }

    /// <summary>Safe from any thread; several requests before the thread wakes make one checkpoint.</summary>
    public void Request() => _wake.Set();

    /// <summary>What is wrong with the file, once a check found it damaged; null while it is sound.</summary>
    public string? DamageFound => _damage;

    void Run()
    {
        SqliteConnection? db = null;
        try
        {
            while (true)
            {
                bool asked = _wake.WaitOne(_checkEvery);
                if (_stop) return;
                if (!asked)
                {
                    if (_damage == null) _damage = SqlitePreferenceStore.CheckFile(_path);

                    continue;
                }
                try
                {
                    if (db == null)
                    {
                        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
                        db.Open();
                        using var timeout = db.CreateCommand();
                        timeout.CommandText = "PRAGMA busy_timeout = 1000";
                        timeout.ExecuteNonQuery();
                    }
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    using var r = cmd.ExecuteReader();
                    while (r.Read()) { }
                }
                catch (SqliteException ex)
                {
                    db?.Dispose();
                    db = null;
                    if (!_warned) Log.Warning($"The preference store {_path} could not be checkpointed ({ex.Message.ReplaceLineEndings(" ")}); the next start does it");
                    _warned = true;
                }
            }
        }
        finally { db?.Dispose(); }
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _thread.Join(5000);
        _wake.Dispose();
    }
}
