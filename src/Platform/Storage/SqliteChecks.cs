using Microsoft.Data.Sqlite;

namespace Stumpvale.Platform;

/// <summary>The few SQLite steps both of the game's files (the profile, the embedded board) take the same way.</summary>
internal static class SqliteChecks
{
    public const int SqliteCorrupt = 11;

    /// <summary>
    /// A connection to the file, created if missing, without pooling: the file is really closed on dispose, so it can
    /// be moved aside or deleted.
    /// </summary>
    public static string ConnectionString(string path, int busyTimeoutMs) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = busyTimeoutMs / 1000,
    }.ToString();

    /// <summary>Throws a corruption error naming the first problems when SQLite's quick check finds any.</summary>
    public static void CheckIntegrity(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var r = cmd.ExecuteReader();
        var problems = new List<string>();
        while (r.Read())
        {
            var line = r.GetString(0);
            if (line != "ok") problems.Add(line);
        }
        if (problems.Count > 0)
            throw new SqliteException("integrity check failed: " + string.Join("; ", problems.Take(3)), SqliteCorrupt);
    }

    /// <summary>Runs a statement, reading whatever rows it answers (a PRAGMA answers one).</summary>
    public static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) { }
    }
}
