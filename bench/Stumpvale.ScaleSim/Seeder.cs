/*
 * Fills the sign-in database and one of the two board stores with the same generated world. An
 * account's total, id, stamp, name and email follow from its number and the seed, so the writers
 * agree on who is who without a shared table, and the simulation builds its players from the same
 * functions. InsertAccounts needs the Accounts table to exist already, while SeedPostgresAsync
 * makes its own tables and SeedRedisAsync needs none. Both board seeders take the ranking from
 * ByTotal and store the board as version 1.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using StackExchange.Redis;
using Stumpvale.Server.SignIn;

namespace Stumpvale.ScaleSim;

/// <summary>
/// Writes the simulated world straight into the stores, as years of play would have left it: the accounts in the
/// sign-in database (one bulk insert: hashing a million passwords would take days), every total in the ranking,
/// the verified bests of the players who play now and of the board's holders, and the board itself (the top 100).
/// </summary>
sealed class Seeder(int accounts, int seed)
{
    public long[] Totals { get; } = ScoreSpread.Totals(accounts, seed);

    /// <summary>
    /// The eight hex digits of the number keep ids unique by themselves, e.g. account 255 starts
    /// with u000000ff; the sixteen digits from Mix make them look random.
    /// </summary>
    public string IdOf(int account) => "u" + account.ToString("x8", CultureInfo.InvariantCulture) + Convert.ToHexStringLower(BitConverter.GetBytes(Mix(account)));
    public static string NameOf(int account) => "Player " + account.ToString(CultureInfo.InvariantCulture);
    public static string EmailOf(int account) => "player" + account.ToString(CultureInfo.InvariantCulture) + "@sim.example.org";
    /// <summary>
    /// The XOR gives Mix another input than the id's, so a stamp never repeats the digits in its
    /// account's id.
    /// </summary>
    public string StampOf(int account) => Convert.ToHexStringLower(BitConverter.GetBytes(Mix(account ^ 0x5bd1e995)));

    long Mix(long x)
    {
        // splitmix64: ids and stamps that look random but need no table.
        ulong z = (ulong)x + (ulong)seed * 0x9E3779B97F4A7C15UL + 0x9E3779B97F4A7C15UL;
        // Each step can be undone modulo 2^64, so under one seed two accounts never get the same
        // value. The products have to wrap: in a checked context they would throw.
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (long)(z ^ (z >> 31));
    }

    /// <summary>Accounts by total, highest first.</summary>
    public int[] ByTotal() => Enumerable.Range(0, accounts).OrderByDescending(a => Totals[a]).ThenBy(a => a).ToArray();

    /// <summary>
    /// Commits 50,000 accounts at a time and reports the running count after each commit, so a
    /// million accounts give 20 reports.
    /// </summary>
    public void InsertAccounts(string signInDb, IProgress<int> progress)
    {
        // Nobody signs in with a password in the simulation: one hash of a random password, made once, for all.
        var hash = new PasswordHasher<Account>().HashPassword(new Account(), Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)));
        // Without pooling, disposing the connection closes the file, so this process keeps no
        // handle on a database the servers use too.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = signInDb, Pooling = false }.ToString());
        db.Open();
        var created = DateTimeOffset.UtcNow.AddDays(-400).ToString("yyyy-MM-dd HH:mm:ss.FFFFFFFzzz", CultureInfo.InvariantCulture);
        const int Batch = 50_000;
        for (int from = 0; from < accounts; from += Batch)
        {
            // A commit has to reach the disk, so the rows of a batch share one instead of paying
            // for it each.
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO "Accounts" ("Id", "DisplayName", "Email", "NormalizedEmail", "PasswordHash", "CreatedAt", "EmailConfirmed", "SecurityStamp", "Suspended")
                VALUES ($id, $name, $email, $email, $hash, $created, 0, $stamp, 0)
                """;
            var id = cmd.Parameters.Add("$id", SqliteType.Text);
            var name = cmd.Parameters.Add("$name", SqliteType.Text);
            var email = cmd.Parameters.Add("$email", SqliteType.Text);
            var stamp = cmd.Parameters.Add("$stamp", SqliteType.Text);
            cmd.Parameters.AddWithValue("$hash", hash);
            cmd.Parameters.AddWithValue("$created", created);
            // Prepared once a batch: the hash and the date stay bound, and only the four values
            // set in the loop change from row to row.
            cmd.Prepare();
            for (int a = from; a < Math.Min(accounts, from + Batch); a++)
            {
                id.Value = IdOf(a);
                name.Value = NameOf(a);
                email.Value = EmailOf(a);
                stamp.Value = StampOf(a);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            progress.Report(Math.Min(accounts, from + Batch));
        }
    }

    /// <summary>The same world in the PostgreSQL board store's tables (made here as the stores make them, should no
    /// instance have touched them yet), each filled by one binary COPY.</summary>
    public async Task SeedPostgresAsync(string connectionString, int[] byTotal, IEnumerable<SimPlayer> withBests, IProgress<int> progress)
    {
        await using var db = new NpgsqlConnection(connectionString);
        await db.OpenAsync();
        await using (var cmd = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS board_nodes (key text PRIMARY KEY, version bigint NOT NULL, value text);
            CREATE TABLE IF NOT EXISTS board_history (key text NOT NULL, version bigint NOT NULL, value text, PRIMARY KEY (key, version));
            CREATE TABLE IF NOT EXISTS board_bests (player text PRIMARY KEY, score bigint NOT NULL);
            CREATE INDEX IF NOT EXISTS board_bests_by_score ON board_bests (score);
            CREATE TABLE IF NOT EXISTS match_bests (player text NOT NULL, slot text NOT NULL, score integer NOT NULL, match text NOT NULL, PRIMARY KEY (player, slot));
            """, db)) await cmd.ExecuteNonQueryAsync();

        // COPY has no conflict clause, so an id that is already in the table fails the whole
        // import. The rows are kept only if CompleteAsync is reached; leaving the block earlier
        // cancels them.
        await using (var copy = await db.BeginBinaryImportAsync("COPY board_bests (player, score) FROM STDIN (FORMAT BINARY)"))
        {
            for (int a = 0; a < accounts; a++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(IdOf(a), NpgsqlDbType.Text);
                await copy.WriteAsync(Totals[a], NpgsqlDbType.Bigint);
                // True on the last row of each 200,000: a = 199,999 reports 200,000.
                if (a % 200_000 == 199_999) progress.Report(a + 1);
            }
            await copy.CompleteAsync();
        }
        await using (var copy = await db.BeginBinaryImportAsync("COPY match_bests (player, slot, score, match) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var p in withBests)
                for (int m = 0; m < 3; m++)
                {
                    // A best of 0 means no record in that mode, so it gets no row; a player with a
                    // total of 100 gets none at all.
                    if (p.Bests[m] <= 0) continue;
                    await copy.StartRowAsync();
                    await copy.WriteAsync(p.Id, NpgsqlDbType.Text);
                    await copy.WriteAsync("mode:" + (m + 1).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                    // The column holds 32 bits and Bests holds longs: checked makes a score that
                    // does not fit throw instead of being stored wrapped.
                    await copy.WriteAsync(checked((int)p.Bests[m]), NpgsqlDbType.Integer);
                    await copy.WriteAsync("seeded", NpgsqlDbType.Text);
                }
            await copy.CompleteAsync();
        }

        // The board at version 1, and in the history the instances' listeners read new versions from.
        var board = BoardJson(byTotal);
        // Both statements take the same text and overwrite a row that is already there, which puts
        // the node back to version 1.
        await using (var batch = new NpgsqlBatch(db))
        {
            foreach (var sql in (string[])["INSERT INTO board_nodes (key, version, value) VALUES ('FBLeaders', 1, $1) ON CONFLICT (key) DO UPDATE SET version = 1, value = excluded.value",
                         "INSERT INTO board_history (key, version, value) VALUES ('FBLeaders', 1, $1) ON CONFLICT (key, version) DO UPDATE SET value = excluded.value"])
                batch.BatchCommands.Add(new(sql) { Parameters = { new() { Value = board, NpgsqlDbType = NpgsqlDbType.Text } } });
            // Freshly copied tables have no up-to-date statistics until autovacuum gets to them;
            // these give the planner its figures before the load starts.
            batch.BatchCommands.Add(new("ANALYZE board_bests"));
            batch.BatchCommands.Add(new("ANALYZE match_bests"));
            await batch.ExecuteNonQueryAsync();
        }
    }

    // The board: the top 100, lowest first (the order of equal scores is the order they came in).
    string BoardJson(int[] byTotal)
    {
        // The ranking is highest first, so its first 100 are taken and then turned round: the
        // array starts with the 100th total and ends with the top one. Of two equal totals the
        // higher account number comes first.
        var board = new JsonArray();
        foreach (var a in byTotal.Take(100).Reverse())
            board.Add(new JsonObject { ["score"] = Totals[a], ["name"] = NameOf(a), ["email"] = EmailOf(a), ["id"] = IdOf(a) });
        return board.ToJsonString();
    }

    public async Task SeedRedisAsync(string redis, int[] byTotal, IEnumerable<SimPlayer> withBests, IProgress<int> progress)
    {
        using var mux = await ConnectionMultiplexer.ConnectAsync(redis);
        var db = mux.GetDatabase();
        const int Batch = 20_000;
        for (int from = 0; from < accounts; from += Batch)
        {
            // The last batch may be shorter: 50,000 accounts go as 20,000, 20,000 and 10,000.
            var entries = new SortedSetEntry[Math.Min(Batch, accounts - from)];
            for (int i = 0; i < entries.Length; i++) entries[i] = new SortedSetEntry(IdOf(from + i), Totals[from + i]);
            await db.SortedSetAddAsync("{stumpvale}:bests", entries);
            progress.Report(from + entries.Length);
        }
        // The writes are started without waiting for each other, so they are pipelined; the
        // WhenAll below waits for them and brings out any failure.
        var writes = new List<Task>();
        foreach (var p in withBests)
            writes.Add(db.HashSetAsync("{stumpvale}:mbests:" + p.Id,
                Enumerable.Range(0, 3).Where(m => p.Bests[m] > 0)
                    .Select(m => new HashEntry("mode:" + (m + 1).ToString(CultureInfo.InvariantCulture), p.Bests[m].ToString(CultureInfo.InvariantCulture) + "|seeded")).ToArray()));
        await Task.WhenAll(writes);

        // These are the two fields RedisStoredBoard reads back.
        await db.HashSetAsync("{stumpvale}:node:FBLeaders", [new HashEntry("v", 1), new HashEntry("j", BoardJson(byTotal))]);
    }
}
