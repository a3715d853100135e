using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Stumpvale.Game.Match;
using Stumpvale.Game.Match.Verification;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Matches;

/// <summary>
/// The players' verified bests and what they allow on the boards. A verified match raises its player's best of its mode
/// ("mode:N") and, for the daily challenge, the best of its day ("day:yyyy-MM-dd"). The verified total is
/// <see cref="FreshTotal"/> plus the verified bests of the modes that keep one: the game's total starts a run at 100 (0 only
/// in the run that wrote the first-run defaults) and rises by each improvement of a mode's best, so an honest total on one
/// computer never exceeds it. A record on "FBLeaders" keeps at most that, a record on a day's board at most the day's
/// verified match; a write asking more keeps the most it may (or the stored record, when that is higher), and says so in
/// the log. Matches are played lazily where a write needs them: a player's unplayed matches are played when the player
/// writes more than the verified bests allow.
/// </summary>
public sealed class VerifiedBests(IMatchStore store, VerificationQueue queue, IOptions<MatchOptions> options, ILogger<VerifiedBests> log, BoardMetrics metrics)
{
    public const long FreshTotal = 100;

    readonly MatchOptions _options = options.Value;
    readonly ConcurrentDictionary<string, Lazy<Task<PlayedMatch>>> _playing = new(StringComparer.Ordinal);

    public bool CapsTotals => _options.CapTotals;

    TimeSpan Wait => TimeSpan.FromSeconds(Math.Clamp(_options.WaitSeconds, 0, 120));

    /// <summary>The modes whose bests count, as the game keeps them (not practice).</summary>
    public static IReadOnlyList<int> CountedModes { get; } = GameModes.All.Where(m => m.KeepsBest).Select(m => m.Mode).ToArray();

    static readonly string[] ModeSlots = CountedModes.Select(ModeSlot).ToArray();

    public static string ModeSlot(int mode) => "mode:" + mode.ToString(CultureInfo.InvariantCulture);
    public static string DaySlot(DateOnly day) => "day:" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The slots a verified match raises.</summary>
    public static IReadOnlyCollection<string> SlotsOf(StoredMatch m) => m.Day is { } d ? [ModeSlot(m.Mode), DaySlot(d)] : [ModeSlot(m.Mode)];

    /// <summary>The slots a board's records are held to; none for a location that is not a board.</summary>
    static IReadOnlyCollection<string> SlotsFor(string key) =>
        key == BoardRules.LeaderboardKey ? ModeSlots : DayOf(key) is { } day ? [DaySlot(day)] : [];

    static DateOnly? DayOf(string key) =>
        key.StartsWith(BoardRules.DailyPrefix, StringComparison.Ordinal)
        && DateOnly.TryParseExact(key.AsSpan(BoardRules.DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>What each player's record on <paramref name="key"/> may hold, and the match behind it.</summary>
    public async Task<IReadOnlyDictionary<string, PlayerVerified>> ForBoardAsync(string key, IReadOnlyCollection<string> players, CancellationToken cancel)
    {
        var slots = SlotsFor(key);
        var result = new Dictionary<string, PlayerVerified>(StringComparer.Ordinal);
        if (slots.Count == 0) { foreach (var p in players) result[p] = new PlayerVerified(long.MaxValue, null); return result; }
        var bests = await store.BestsAsync(players, slots, cancel).ConfigureAwait(false);
        bool total = key == BoardRules.LeaderboardKey;
        foreach (var p in players)
        {
            bests.TryGetValue(p, out var of);
            long sum = total ? FreshTotal : 0;
            VerifiedBest? top = null;
            foreach (var slot in slots)
                if (of != null && of.TryGetValue(slot, out var b))
                {
                    sum += b.Score;
                    if (top == null || b.Score > top.Value.Score) top = b;
                }
            result[p] = new PlayerVerified(sum, top?.Match);
        }
        return result;
    }

    /// <summary>
    /// Whether each record of the board <paramref name="json"/> (stored under <paramref name="key"/>) is verified (its
    /// score within what its player's verified matches allow) and the match behind it; null when totals are not held
    /// to verified matches here, so that there is nothing to mark.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, RowVerdict>?> MarksAsync(string key, string? json, CancellationToken cancel)
    {
        if (!_options.CapTotals) return null;
        var entries = BoardRules.StoredEntries(json).Where(e => !BoardRules.IsUnreadable(e)).ToList();
        var allowed = await ForBoardAsync(key, entries.Select(e => e.Id).Distinct(StringComparer.Ordinal).ToArray(), cancel).ConfigureAwait(false);
        var marks = new Dictionary<string, RowVerdict>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            var v = allowed[e.Id];
            marks[e.Id] = new RowVerdict(e.Score <= v.Allowed, v.Match);
        }
        return marks;
    }

    /// <summary>What the player's record on <paramref name="key"/> may hold now.</summary>
    public async Task<long> AllowedAsync(string player, string key, CancellationToken cancel) =>
        (await ForBoardAsync(key, [player], cancel).ConfigureAwait(false))[player].Allowed;

    /// <summary>
    /// What the player's record on <paramref name="key"/> may hold, after playing the player's unplayed matches that could
    /// raise it towards <paramref name="wanted"/> (waiting for their verdicts a while at most; a full queue plays none).
    /// </summary>
    public async Task<long> AllowedForAsync(string player, string key, long wanted, CancellationToken cancel)
    {
        long allowed = await AllowedAsync(player, key, cancel).ConfigureAwait(false);
        if (wanted <= allowed) return allowed;
        var slots = SlotsFor(key);
        var pending = await store.PendingAsync(player, cancel).ConfigureAwait(false);
        var bests = (await store.BestsAsync([player], slots, cancel).ConfigureAwait(false)).GetValueOrDefault(player);
        var useful = pending.Where(m => SlotsOf(m).Any(s => slots.Contains(s) && m.Claimed > (bests != null && bests.TryGetValue(s, out var b) ? b.Score : 0))).ToList();
        if (useful.Count == 0) return allowed;
        var plays = new List<Task<PlayedMatch>>();
        foreach (var m in useful)
        {
            if (Start(m) is { } play) plays.Add(play);
            else
            {
                log.LogWarning("Unplayed match {Id} of {Player} not played for a board write: the verification queue is full", m.Id, player);
                break;
            }
        }
        if (plays.Count == 0) return allowed;
        try { await Task.WhenAll(plays).WaitAsync(Wait, cancel).ConfigureAwait(false); }
        catch (TimeoutException) { log.LogInformation("A board write of {Player} goes on without the verdicts of {Count} matches still being played", player, plays.Count(p => !p.IsCompleted)); }
        return await AllowedAsync(player, key, cancel).ConfigureAwait(false);
    }

    /// <summary>Plays a kept match (once, however many ask) and waits for its verdict a while.</summary>
    public async Task<PlayedMatch> PlayAsync(StoredMatch match, CancellationToken cancel)
    {
        var play = Start(match);
        if (play == null) return PlayedMatch.Busy(queue.RetryAfter);
        try { return await play.WaitAsync(Wait, cancel).ConfigureAwait(false); }
        catch (TimeoutException) { return PlayedMatch.Waiting; }
    }

    Task<PlayedMatch>? Start(StoredMatch match)
    {
        if (_playing.TryGetValue(match.Id, out var running)) return running.Value;
        var verdict = queue.TryQueue(match.Id, match.Bytes);
        if (verdict == null) return null;
        var play = _playing.GetOrAdd(match.Id, _ => new Lazy<Task<PlayedMatch>>(() => KeepVerdict(match, verdict)));
        return play.Value;
    }

    // Waits for the queue's verdict and keeps it, whoever is still waiting for it.
    async Task<PlayedMatch> KeepVerdict(StoredMatch m, Task<MatchVerdict> verdict)
    {
        try
        {
            PlayedMatch played;
            try
            {
                var v = await verdict.ConfigureAwait(false);
                played = v.Accepted
                    ? new PlayedMatch(PlayedKind.Verified, v.Replayed!.Value.Score)
                    : new PlayedMatch(PlayedKind.Refused, Reason: v.Refusal!.Reason.ToString(), Message: v.Refusal.Message);
            }
            catch (TimeoutException ex) { played = new PlayedMatch(PlayedKind.Refused, Reason: "TooSlow", Message: ex.Message); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                return new PlayedMatch(PlayedKind.Failed, Message: "the match could not be played: " + ex.Message);
            }
            catch (OperationCanceledException) { return new PlayedMatch(PlayedKind.Failed, Message: "the server is stopping"); }

            if (played.Kind == PlayedKind.Verified)
            {
                log.LogInformation("Match {Id} of {Player} verified: mode {Mode}, score {Score}", m.Id, m.Player, m.Mode, played.Score);
                await store.SetVerdictAsync(m.Id, MatchState.Verified, played.Score, null, SlotsOf(m), CancellationToken.None).ConfigureAwait(false);
            }
            else
            {
                // The account beside the reason: a record whose claim its own replay does not reach is a forgery, or a
                // fault of a build, and either way someone should be able to find who sent it.
                log.LogWarning("Match {Id} of {Player} refused ({Reason}): {Message}", m.Id, m.Player, played.Reason, played.Message);
                await store.SetVerdictAsync(m.Id, MatchState.Refused, null, played.Reason + ": " + played.Message, [], CancellationToken.None).ConfigureAwait(false);
            }
            metrics.MatchSubmitted(played.Kind == PlayedKind.Verified ? "verified" : "refused");
            return played;
        }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("The verdict on match {Id} of {Player} was not kept: {Reason}", m.Id, m.Player, ex.Message);
            return new PlayedMatch(PlayedKind.Failed, Message: "the verdict could not be kept; send the match again");
        }
        finally { _playing.TryRemove(m.Id, out _); }
    }

    /// <summary>
    /// Holds the writer's own record in <paramref name="body"/> to what the verified bests allow: as sent when they cover
    /// it (or when it does not rise); lowered to the most allowed; or, when that is no more than the stored record, the
    /// stored board stands unchanged. Everything else of the body is left to the board's rules.
    /// </summary>
    public async Task<CappedWrite> CapAsync(string key, string? storedJson, string body, string player, CancellationToken cancel)
    {
        if (!_options.CapTotals || SlotsFor(key).Count == 0) return new CappedWrite(body, false);
        JsonNode? sent;
        try { sent = JsonNode.Parse(body); }
        catch (JsonException) { return new CappedWrite(body, false); }
        JsonObject? own = null;
        foreach (var item in BoardRules.AsList(sent) ?? [])
            if (item is JsonObject o && o["id"] is JsonValue iv && iv.TryGetValue<string>(out var id) && id == player) { own = o; break; }
        if (own == null || own["score"] is not JsonValue sv || sv.GetValueKind() != JsonValueKind.Number || !sv.GetValue<JsonElement>().TryGetInt64(out long wanted))
            return new CappedWrite(body, false);
        long? stored = BoardRules.StoredEntries(storedJson).FirstOrDefault(e => e.Id == player)?.Score;
        if (wanted <= (stored ?? long.MinValue)) return new CappedWrite(body, false);

        long allowed = await AllowedForAsync(player, key, wanted, cancel).ConfigureAwait(false);
        if (wanted <= allowed) return new CappedWrite(body, false);
        long kept = Math.Max(allowed, stored ?? 0);
        log.LogInformation("Board {Key}: {Player} sent {Sent}; kept {Kept}, as far as the player's verified matches go ({Allowed})", key, player, wanted, kept, allowed);
        metrics.TotalHeld();
        // Nothing to raise: the stored record stands (a newcomer with no verified match of the day is not added).
        if (stored is long s ? kept <= s : kept <= 0) return new CappedWrite(body, true);
        own["score"] = kept;
        return new CappedWrite(sent!.ToJsonString(), false);
    }
}
