using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Moderation;

/// <summary>The operators' actions, in the "ModerationLog" table of the accounts' database (so every instance sees them).</summary>
public static class AuditLog
{
    public const string Table = "ModerationLog";
    public const int Shown = 200;

    public static Task Add(SignInDbContext db, AuditEntry e, CancellationToken cancel) =>
        db.Database.ExecuteSqlAsync(
            $"""INSERT INTO "ModerationLog" ("AtUnixMs", "Operator", "Action", "Target", "Before", "After") VALUES ({e.AtUnixMs}, {e.Operator}, {e.Action}, {e.Target}, {e.Before}, {e.After})""",
            cancel);

    /// <summary>
    /// The entries about one account, oldest first: its target names the id, alone or before its name or board
    /// ("u1f… (Ana) on FBLeaders").
    /// </summary>
    public static async Task<List<AuditEntry>> About(SignInDbContext db, string accountId, CancellationToken cancel)
    {
        var rows = await db.Database.SqlQuery<AuditEntry>(
            $"""SELECT "Id", "AtUnixMs", "Operator", "Action", "Target", "Before", "After" FROM "ModerationLog" WHERE substr("Target", 1, {accountId.Length}) = {accountId} ORDER BY "Id" """)
            .ToListAsync(cancel);
        return [.. rows.Where(e => e.Target.Length == accountId.Length || e.Target[accountId.Length] == ' ')];
    }

    /// <summary>The latest entries, newest first.</summary>
    public static Task<List<AuditEntry>> Latest(SignInDbContext db, int count, CancellationToken cancel) =>
        db.Database.SqlQuery<AuditEntry>(
            $"""SELECT "Id", "AtUnixMs", "Operator", "Action", "Target", "Before", "After" FROM "ModerationLog" ORDER BY "Id" DESC LIMIT {count}""")
            .ToListAsync(cancel);
}
