using Microsoft.Data.Sqlite;

namespace Stumpvale.Platform;

/// <summary>
/// Copies the preference store's write-ahead log back into the database file on a background thread, on its own
/// connection, when asked. A passive checkpoint never blocks a writer, so the disk's flush stays out of the frame.
/// Without it the WAL would only grow; if this thread cannot checkpoint, the next game start does it.
/// </summary>
sealed class WalCheckpointer : IDisposable
{
    readonly string _path;
    readonly AutoResetEvent _wake = new(false);
    readonly Thread _thread;
    volatile bool _stop;
    bool _warned;

    public WalCheckpointer(string path)
    {
        _path = path;
        _thread = new Thread(Run) { IsBackground = true, Name = "prefs-checkpoint" };
        _thread.Start();
    }

    /// <summary>Safe from any thread; several requests before the thread wakes make one checkpoint.</summary>
    public void Request() => _wake.Set();

    void Run()
    {
        SqliteConnection? db = null;
        try
        {
            while (true)
            {
                _wake.WaitOne();
                if (_stop) return;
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
