/*
 * Keeps matches and best scores in Redis over one connection, which Connect opens and DisposeAsync
 * closes. AddAsync and SetVerdictAsync each send a Lua script that checks and writes in one step,
 * so their rules hold across processes. A match joins its player's pending set when added and
 * leaves it with its first verdict, which may also raise the bests that BestsAsync reads.
 * FindAsync rebuilds a match from its hash, and both AddAsync and PendingAsync lean on it.
 * Commands run through Guard, which turns Redis failures into BoardStoreUnavailableException.
 */
using System.Globalization;
using StackExchange.Redis;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Matches;

/// <summary>
/// The matches and verified bests of instances sharing a Redis board, on a connection of their own to the same Redis.
/// A match is a hash; its player's day and seed are keys naming it; the player's pending matches a sorted set (by
/// arrival); the player's bests a hash of slot to "score|match". Keeping a match and keeping a verdict are each one Lua
/// script, so instances racing on one player never count a day, a seed or a best twice. All keys share the board's
/// hash slot.
/// </summary>
public sealed class RedisMatchStore : IMatchStore
{
    /// <summary>
    /// The braces are a Redis Cluster hash tag: only the text inside them picks the slot. The
    /// scripts touch several keys at once, and the verdict script builds key names itself, so a key
    /// without this tag could land in another slot and be refused.
    /// </summary>
    const string Prefix = "{stumpvale}:";
    /// <summary>
    /// Stands in for a missing day or seed key, and is also passed as KEYS[5] so the script can
    /// recognise it by comparison. Nothing is written under it.
    /// </summary>
    const string None = Prefix + "none";

    // KEYS: the match, its day's key (or none), its seed's key (or none), the player's pending set.
    // ARGV: id, then the match's fields as name/value pairs, then its arrival for the pending set.
    const string AddScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return {1, ARGV[1]} end
        if KEYS[2] ~= KEYS[5] then local o = redis.call('GET', KEYS[2]); if o then return {2, o} end end
        if KEYS[3] ~= KEYS[5] then local o = redis.call('GET', KEYS[3]); if o then return {3, o} end end
        local fields = {}
        for i = 2, #ARGV - 1 do fields[#fields + 1] = ARGV[i] end
        redis.call('HSET', KEYS[1], unpack(fields))
        if KEYS[2] ~= KEYS[5] then redis.call('SET', KEYS[2], ARGV[1]) end
        if KEYS[3] ~= KEYS[5] then redis.call('SET', KEYS[3], ARGV[1]) end
        redis.call('ZADD', KEYS[4], ARGV[#ARGV], ARGV[1])
        return {0, ARGV[1]}
        """;

    // KEYS: the match, the pending sets' prefix key is unused, the bests' prefix. ARGV: id, state, score, reason, then slots.
    const string VerdictScript = """
        if tonumber(redis.call('HGET', KEYS[1], 'state') or '-1') ~= 0 then return 0 end
        local player = redis.call('HGET', KEYS[1], 'player')
        redis.call('HSET', KEYS[1], 'state', ARGV[2], 'score', ARGV[3], 'reason', ARGV[4])
        redis.call('ZREM', KEYS[2] .. player, ARGV[1])
        if ARGV[2] == '1' then
          local bests = KEYS[3] .. player
          local score = tonumber(ARGV[3])
          for i = 5, #ARGV do
            local old = redis.call('HGET', bests, ARGV[i])
            if not old or score > tonumber(string.match(old, '^(%-?%d+)')) then
              redis.call('HSET', bests, ARGV[i], ARGV[3] .. '|' .. ARGV[1])
            end
          end
        end
        return 1
        """;

    readonly ConnectionMultiplexer _redis;

    public string Kind => "redis";

    RedisMatchStore(ConnectionMultiplexer redis) => _redis = redis;

    public static RedisMatchStore Connect(string configuration)
    {
        ConfigurationOptions options;
        try { options = ConfigurationOptions.Parse(configuration); }
        catch (ArgumentException ex) { throw new Hosting.ServerSettingsException($"Board:Redis is not a Redis configuration: {ex.Message}"); }
        // Connect then returns even when the server cannot be reached, and the multiplexer goes on
        // retrying in the background; the trouble surfaces at the first command, through Guard.
        options.AbortOnConnectFail = false;
        options.ClientName = "stumpvale-matches";
        // While disconnected, commands fail at once instead of queueing until the connection
        // returns, so callers soon get the unavailable error.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        try { return new RedisMatchStore(ConnectionMultiplexer.Connect(options)); }
        catch (RedisConnectionException ex) { throw new BoardStoreUnavailableException($"no Redis Sentinel answered at {string.Join(",", options.EndPoints)}: {ex.Message}", ex); }
    }

    IDatabase Db => _redis.GetDatabase();

    static RedisKey MatchKey(string id) => Prefix + "match:" + id;
    /// <summary>
    /// The verdict script receives this and BestsPrefix as bare prefixes and appends the player
    /// itself, because it learns the player only from the match's hash.
    /// </summary>
    static string PendingPrefix => Prefix + "mpending:";
    static string BestsPrefix => Prefix + "mbests:";

    public async Task<MatchAdd> AddAsync(StoredMatch m, CancellationToken cancel)
    {
        // Player and value together form the key, so two players may hold the same day or seed:
        // seed 42 of player p7 gives {stumpvale}:mseed:p7:42.
        RedisKey day = m.Day is { } d ? Prefix + "mday:" + m.Player + ":" + SqliteMatchStore.DayText(d) : None;
        RedisKey seed = m.Seed is { } s ? Prefix + "mseed:" + m.Player + ":" + s.ToString(CultureInfo.InvariantCulture) : None;
        // The script relies on this order: id first, arrival last, and everything between taken as
        // name/value pairs. Ten fields make 22 arguments, of which 2 to 21 go to HSET.
        var args = new List<RedisValue> { m.Id };
        foreach (var (name, value) in Fields(m)) { args.Add(name); args.Add(value); }
        args.Add(m.Received.ToUnixTimeMilliseconds());
        // The script looks for the id before the day and seed. A daily match sent twice is thus
        // reported as already kept, not as blocked by the day key it set itself. Any refusal
        // returns before the first write.
        var result = (RedisResult[])(await Guard(() => Db.ScriptEvaluateAsync(AddScript,
            [MatchKey(m.Id), day, seed, PendingPrefix + m.Player, None], [.. args])).ConfigureAwait(false))!;
        // The script's 0 to 3 are cast straight to the enum, so the numbers in both places must
        // change together.
        var outcome = (MatchAddOutcome)(int)result[0];
        if (outcome == MatchAddOutcome.Added) return new MatchAdd(outcome, m);
        // This read happens after the script has finished, so the match it named can be missing by
        // now; that is reported as an unavailable store.
        var other = await FindAsync((string)result[1]!, cancel).ConfigureAwait(false)
                    ?? throw new BoardStoreUnavailableException("a kept match named by the store is gone");
        return new MatchAdd(outcome, other);
    }

    /// <summary>
    /// FindAsync reads these names back, and the verdict script uses "state" and "player", so a
    /// rename must reach all of them. Nulls are stored as empty text, which FindAsync turns back
    /// into null.
    /// </summary>
    static IEnumerable<(string, RedisValue)> Fields(StoredMatch m)
    {
        yield return ("player", m.Player);
        yield return ("mode", m.Mode);
        yield return ("claimed", m.Claimed);
        yield return ("day", m.Day is { } d ? SqliteMatchStore.DayText(d) : "");
        yield return ("seed", m.Seed is { } s ? s.ToString(CultureInfo.InvariantCulture) : "");
        yield return ("received", m.Received.ToUnixTimeMilliseconds());
        yield return ("state", (int)m.State);
        yield return ("score", m.Score is { } sc ? sc.ToString(CultureInfo.InvariantCulture) : "");
        yield return ("reason", m.Reason ?? "");
        yield return ("bytes", m.Bytes);
    }

    public async Task<StoredMatch?> FindAsync(string id, CancellationToken cancel)
    {
        // Redis answers a missing key with an empty hash, not an error, hence the length test for
        // an unknown id.
        var entries = await Guard(() => Db.HashGetAllAsync(MatchKey(id))).ConfigureAwait(false);
        if (entries.Length == 0) return null;
        var f = entries.ToDictionary(e => (string)e.Name!, e => e.Value, StringComparer.Ordinal);
        string Text(string n) => f.TryGetValue(n, out var v) ? (string?)v ?? "" : "";
        // Empty or unreadable text gives null: "-12" becomes -12, while "" becomes null, which is
        // how an absent seed or score returns.
        int? Number(string n) => int.TryParse(Text(n), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x) ? x : null;
        return new StoredMatch(id, Text("player"), Number("mode") ?? 0, Number("claimed") ?? 0,
            Text("day") is { Length: > 0 } day ? DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture) : null,
            Number("seed"), DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(Text("received"), CultureInfo.InvariantCulture)),
            (MatchState)(Number("state") ?? 0), Number("score"), Text("reason") is { Length: > 0 } reason ? reason : null,
            f.TryGetValue("bytes", out var b) ? (byte[])b! : []);
    }

    public async Task<IReadOnlyList<StoredMatch>> PendingAsync(string player, CancellationToken cancel)
    {
        // Ranks run from the lowest arrival up, and equal arrivals are ordered by id. The matches
        // are then read one by one, so a verdict may land in between; the State test drops those,
        // along with ids whose hash is missing.
        var ids = await Guard(() => Db.SortedSetRangeByRankAsync(PendingPrefix + player)).ConfigureAwait(false);
        var list = new List<StoredMatch>(ids.Length);
        foreach (var id in ids)
            if (await FindAsync((string)id!, cancel).ConfigureAwait(false) is { State: MatchState.Pending } m) list.Add(m);
        return list;
    }

    public async Task SetVerdictAsync(string id, MatchState state, int? score, string? reason, IReadOnlyCollection<string> slots, CancellationToken cancel)
    {
        var args = new List<RedisValue> { id, (int)state, score is { } s ? s.ToString(CultureInfo.InvariantCulture) : "", reason ?? "" };
        args.AddRange(slots.Select(slot => (RedisValue)slot));
        // Only a match whose state is still 0 is changed; an unknown id counts as -1, so it and a
        // repeated verdict do nothing. For state 1, each slot's best is replaced only by a higher
        // score: against "900|a", 900 from b leaves a in place, while 950 stores "950|b".
        await Guard(() => Db.ScriptEvaluateAsync(VerdictScript, [MatchKey(id), PendingPrefix, BestsPrefix], [.. args])).ConfigureAwait(false);
    }

    public async Task<IReadOnlyDictionary<string, IReadOnlyDictionary<string, VerifiedBest>>> BestsAsync(
        IReadOnlyCollection<string> players, IReadOnlyCollection<string> slots, CancellationToken cancel)
    {
        var all = new Dictionary<string, IReadOnlyDictionary<string, VerifiedBest>>(StringComparer.Ordinal);
        if (players.Count == 0 || slots.Count == 0) return all;
        // Values come back in the order of this array, so values[k] below belongs to fields[k].
        var fields = slots.Distinct(StringComparer.Ordinal).Select(s => (RedisValue)s).ToArray();
        var ids = players.Distinct(StringComparer.Ordinal).ToArray();
        var batch = Db.CreateBatch();
        var reads = ids.Select(p => batch.HashGetAsync(BestsPrefix + p, fields)).ToArray();
        // Batched reads are sent only here; awaiting one earlier would never finish.
        batch.Execute();
        for (int i = 0; i < ids.Length; i++)
        {
            var values = await Guard(() => reads[i]).ConfigureAwait(false);
            Dictionary<string, VerifiedBest>? of = null;
            for (int k = 0; k < fields.Length; k++)
            {
                if (values[k].IsNull) continue;
                var text = (string)values[k]!;
                // Splits at the first bar: "950|b7" gives score 950 and match b7. Text without a
                // bar or a readable score is skipped, and a player with no usable best gets no
                // entry in the result.
                int bar = text.IndexOf('|');
                if (bar < 0 || !int.TryParse(text.AsSpan(0, bar), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score)) continue;
                (of ??= new Dictionary<string, VerifiedBest>(StringComparer.Ordinal))[(string)fields[k]!] = new VerifiedBest(score, text[(bar + 1)..]);
            }
            if (of != null) all[ids[i]] = of;
        }
        return all;
    }

    /// <summary>
    /// Takes a function rather than a task so that exceptions thrown while starting the command are
    /// caught too. RedisTimeoutException must be named because it derives from TimeoutException,
    /// not RedisException.
    /// </summary>
    static async Task<T> Guard<T>(Func<Task<T>> op)
    {
        try { return await op().ConfigureAwait(false); }
        catch (Exception ex) when (ex is RedisException or RedisTimeoutException or RedisConnectionException)
        {
            throw new BoardStoreUnavailableException($"Redis could not keep or read the matches: {ex.Message}", ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _redis.CloseAsync().ConfigureAwait(false);
        _redis.Dispose();
    }
}
