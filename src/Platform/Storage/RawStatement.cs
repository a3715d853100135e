using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Stumpvale.Platform;

/// <summary>
/// A prepared statement run through SQLite's own interface: binding a key and a value and stepping allocate
/// nothing, where a command object makes a reader, a parameter binder and boxed values on every run. Failures
/// come out as <see cref="SqliteException"/>, as from a command. Waits for a busy file come from the connection's
/// busy_timeout.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    readonly sqlite3 _db;
    readonly sqlite3_stmt _stmt;

    public RawStatement(sqlite3 db, string sql)
    {
        _db = db;
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
            throw new SqliteException($"SQLite error {rc}", rc);
        }
        _stmt = stmt;
    }

    public void Bind(int index, string text) => Check(raw.sqlite3_bind_text16(_stmt, index, text.AsSpan()));

    public void Bind(int index, long value) => Check(raw.sqlite3_bind_int64(_stmt, index, value));

    /// <summary>Runs the statement to its end.</summary>
    public void Run() => Step(out _);

    /// <summary>Runs the statement to its end and answers the first column of its first row.</summary>
    public long RunScalar()
    {
        if (!Step(out long first)) throw new SqliteException("the statement answered no row", raw.SQLITE_ERROR);
        return first;
    }

    /// <summary>The first column of the first row, or false when the step fails (a busy file): nothing is thrown.</summary>
    public bool TryRunScalar(out long first)
    {
        first = 0;
        try
        {
            if (raw.sqlite3_step(_stmt) != raw.SQLITE_ROW) return false;
            first = raw.sqlite3_column_int64(_stmt, 0);
            return true;
        }
        finally { raw.sqlite3_reset(_stmt); }
    }

    bool Step(out long first)
    {
        first = 0;
        bool any = false;
        try
        {
            while (true)
            {
                int rc = raw.sqlite3_step(_stmt);
                if (rc == raw.SQLITE_DONE) return any;
                if (rc != raw.SQLITE_ROW) Fail(rc);
                if (!any) first = raw.sqlite3_column_int64(_stmt, 0);
                any = true;
            }
        }
        finally
        {
            raw.sqlite3_reset(_stmt);
            raw.sqlite3_clear_bindings(_stmt);
        }
    }

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) Fail(rc);
    }

    void Fail(int rc)
    {
        // The message before the reset, which could replace it.
        SqliteException.ThrowExceptionForRC(rc, _db);
        throw new SqliteException($"SQLite error {rc}", rc);
    }

    public void Dispose() => _stmt.Dispose();
}
