using Microsoft.EntityFrameworkCore;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Brings a sign-in database made by an earlier version up to date: the tables are made once (EnsureCreated), so
/// what came later is added here. Every step can run again, and on several instances at once (SignInStartup retries).
/// The statements are the ones SQLite and PostgreSQL both take.
/// </summary>
public static class SignInSchema
{
    public const string EmailIndex = "IX_Accounts_Email";
    public const string ConfirmedEmailIndex = "IX_Accounts_ConfirmedEmail";
    public const string ConfirmedFilter = "\"EmailConfirmed\"";
    // Earlier versions kept every address unique, confirmed or not.
    const string OldUniqueEmailIndex = "IX_Accounts_NormalizedEmail";

    static readonly (string Column, string Definition)[] AccountColumns =
    [
        ("EmailConfirmed", "BOOLEAN NOT NULL DEFAULT FALSE"),
        ("SecurityStamp", "TEXT NOT NULL DEFAULT ''"),
    ];

    static readonly string[] Statements =
    [
        $"""DROP INDEX IF EXISTS "{OldUniqueEmailIndex}" """,
        $"""CREATE INDEX IF NOT EXISTS "{EmailIndex}" ON "Accounts" ("NormalizedEmail")""",
        $"""CREATE UNIQUE INDEX IF NOT EXISTS "{ConfirmedEmailIndex}" ON "Accounts" ("NormalizedEmail") WHERE {ConfirmedFilter}""",
        """
        CREATE TABLE IF NOT EXISTS "MailedLinks" (
            "Id" VARCHAR(32) NOT NULL PRIMARY KEY, "AccountId" VARCHAR(64) NOT NULL, "Purpose" VARCHAR(16) NOT NULL,
            "Email" VARCHAR(254) NOT NULL, "VerifierHash" VARCHAR(64) NOT NULL, "ExpiresAt" BIGINT NOT NULL)
        """,
        """CREATE INDEX IF NOT EXISTS "IX_MailedLinks_AccountId" ON "MailedLinks" ("AccountId")""",
        // The rate limits' buckets (DatabaseRateLimitService): raw SQL only, so not in the model.
        """CREATE TABLE IF NOT EXISTS "RateBuckets" ("Key" VARCHAR(200) NOT NULL PRIMARY KEY, "Tat" BIGINT NOT NULL, "Allowed" INTEGER NOT NULL)""",
    ];

    public static async Task UpgradeAsync(SignInDbContext db, CancellationToken cancel)
    {
        // SQLite: a write (a revocation, a renewal) does not wait for the token checks every request reads, nor they
        // for it; in the old journal a steady stream of reads made a revocation fail with "database is locked".
        // Kept in the file, so this is a no-op after the first start.
        if (db.Database.IsSqlite()) await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode = WAL", cancel);
        foreach (var (column, definition) in AccountColumns)
        {
            if (await HasColumn(db, "Accounts", column, cancel)) continue;
            // Names and definitions are the constants above, never input.
            string sql = "ALTER TABLE \"Accounts\" ADD COLUMN \"" + column + "\" " + definition;
            await db.Database.ExecuteSqlRawAsync(sql, cancel);
        }
        foreach (var sql in Statements) await db.Database.ExecuteSqlRawAsync(sql, cancel);
    }

    static async Task<bool> HasColumn(SignInDbContext db, string table, string column, CancellationToken cancel)
    {
        var query = db.Database.IsNpgsql()
            ? db.Database.SqlQuery<int>($"SELECT COUNT(*)::int AS \"Value\" FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = {table} AND column_name = {column}")
            : db.Database.SqlQuery<int>($"SELECT COUNT(*) AS \"Value\" FROM pragma_table_info({table}) WHERE name = {column}");
        return (await query.ToListAsync(cancel)).Single() > 0;
    }
}
