/*
 * Takes in finished matches, hands out the seeds and tickets they must start on, and serves
 * verified records and board marks. A request for a seed, a ticket or a submission first passes
 * Player, which settles who is asking and whether they ask too often. Submit then names the record
 * by its hash, checks it from the cheapest test to the signed token, keeps it as pending and only
 * then lets Verdict decide whether it is played at once. A record sent again leaves that path
 * early through Again, which answers from what was kept. The reads, Record and Marks, need no
 * sign-in and change nothing in the stores themselves.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Stumpvale.Game.Match;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Match.Verification;
using Stumpvale.Server.Board;
using Stumpvale.Server.Limits;
using Microsoft.AspNetCore.Http.HttpResults;
using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Matches;

/// <summary>
/// The match endpoints. <c>POST /matches</c> takes a finished match's record (the bytes of its file; the seed token in
/// <c>Stumpvale-Seed</c>, the daily ticket in <c>Stumpvale-Ticket</c>) from a signed-in player; <c>GET /matches/{id}</c>
/// gives a verified match's record to anyone; <c>POST /matches/seed</c> hands out a signed seed for a match about to
/// start; <c>POST /matches/ticket</c> the day's ticket for the daily challenge; <c>GET /matches/marks/{board}.json</c>
/// says which records of a board are verified and which match is behind each.
/// </summary>
public sealed class MatchEndpoints(IMatchStore store, VerifiedBests bests, SeedToken seeds, DailyTicket tickets, IBoardStore boards,
    IOptions<MatchOptions> options, IOptions<BoardOptions> boardOptions, [FromKeyedServices(RateLimitSetup.Board)] IRateLimitService limits,
    TimeProvider clock, ILogger<MatchEndpoints> log, BoardMetrics metrics)
{
    public const string SeedHeader = "Stumpvale-Seed";
    public const string TicketHeader = "Stumpvale-Ticket";
    public const string RecordType = "application/vnd.stumpvale.match";

    /// <summary>
    /// Read once, when the endpoints are made, so a changed setting counts from the next start.
    /// </summary>
    readonly MatchOptions _options = options.Value;

    /// <summary>
    /// Held between one hour and a year (8760 hours), so a setting of 0 still gives a seed one
    /// hour. Issuing and checking both use this value.
    /// </summary>
    TimeSpan SeedLifetime => TimeSpan.FromHours(Math.Clamp(_options.SeedLifetimeHours, 1, 24 * 365));
    /// <summary>
    /// Held between 0 and 1440 minutes; a negative setting means no grace.
    /// </summary>
    TimeSpan DailyGrace => TimeSpan.FromMinutes(Math.Clamp(boardOptions.Value.DailyGraceMinutes, 0, 24 * 60));

    /// <summary>
    /// For answers about the request as a whole; About adds the match's id, state and reason code.
    /// </summary>
    static ProblemHttpResult Error(int status, string reason) => ApiProblem.Of(status, reason);

    // A refusal of one match: the reason for people (the detail) and for programs (the reason's code, and the match's
    // state: "refused", or "pending" when it is kept to be played later).
    static ProblemHttpResult About(int status, string? id, string state, string? reason, string message) =>
        ApiProblem.Of(status, message, [new("id", id), new("state", state), new("reason", reason)]);

    /// <summary>The signed-in player who may send matches, or the answer that turns the request away.</summary>
    async Task<(BoardPlayer? Player, IResult? Refusal)> Player(HttpContext ctx, string bucket)
    {
        // One half of the returned pair is null: callers test Refusal first and may then use
        // Player without a null check.
        var player = await BoardPlayer.Find(ctx);
        if (player == null)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return (null, Error(401, "sign in to send matches"));
        }
        if (player.Suspended) return (null, Error(403, "this account is suspended; its matches are not taken"));
        try
        {
            // A burst below 1 or an interval below a millisecond is raised to that, so a zero or
            // negative setting still makes a usable rule. With the defaults a player has 20
            // requests at once, then one every 10 seconds.
            var rule = new RateRule(Math.Max(1, _options.RequestBurst), TimeSpan.FromSeconds(Math.Max(0.001, _options.RequestIntervalSeconds)));
            // The bucket name is part of the key. HandOutSeed and HandOutTicket both pass "seed"
            // and so share one allowance, while submissions count under "match".
            var decision = await limits.TryTakeAsync(bucket + ":" + player.Id, rule, ctx.RequestAborted);
            if (!decision.Allowed)
            {
                ctx.Response.Headers.RetryAfter = Seconds(decision.RetryAfter);
                return (null, Error(429, "too many requests; wait a moment"));
            }
        }
        catch (RateLimitUnavailableException ex)
        {
            // A request that cannot be counted is turned away, not let through uncounted.
            log.LogError("Match request of {Player} not counted: {Reason}", player.Id, ex.Message);
            return (null, Error(503, "the store cannot be reached; try again"));
        }
        return (player, null);
    }

    /// <summary>
    /// Whole seconds for Retry-After, rounded up and at least 1, so a client that obeys does not
    /// come back early: 0.2 gives "1" and 2.1 gives "3".
    /// </summary>
    static string Seconds(TimeSpan t) => Math.Max(1, (long)Math.Ceiling(t.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    public async Task<IResult> HandOutSeed(HttpContext ctx)
    {
        var (player, refused) = await Player(ctx, "seed");
        if (refused != null) return refused;
        // The seed is issued to this player, and Submit checks the token against the sender again.
        var seed = seeds.Issue(player!.Id, clock.GetUtcNow(), SeedLifetime);
        log.LogInformation("Seed handed out to {Player} at {Issued:O}", player.Id, seed.Issued);
        return TypedResults.Json(new { seed = seed.Seed, issued = seed.Issued, expires = seed.Expires, token = seed.Token });
    }

    public async Task<IResult> HandOutTicket(HttpContext ctx, string? day)
    {
        var (player, refused) = await Player(ctx, "seed");
        if (refused != null) return refused;
        var now = clock.GetUtcNow();
        DateOnly wanted;
        // Without a day the ticket is for today in UTC, not in the player's time zone. Any other
        // text must fit the pattern exactly, leading zeros included.
        if (string.IsNullOrEmpty(day)) wanted = DateOnly.FromDateTime(now.UtcDateTime);
        else if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out wanted))
            return Error(422, "the day is yyyy-MM-dd");
        // The day's ticket is handed out on that day (and just after its midnight, as its board takes writes then).
        if (BoardRules.Closed(DailyChallenge.BoardKeyOf(wanted), now, DailyGrace) is { } closed)
            return Error(403, "no ticket for that day: " + closed);
        return TypedResults.Json(new { day = DailyChallenge.DayText(wanted), ticket = tickets.Issue(player!.Id, wanted) });
    }

    public async Task<IResult> Submit(HttpContext ctx)
    {
        // Done before the body is read, so a request that is turned away costs no upload buffer.
        var (player, refused) = await Player(ctx, "match");
        if (refused != null) return refused;
        string who = player!.Id;
        var bytes = await ReadBody(ctx.Request, _options.MaxRecordBytes, ctx.RequestAborted);
        if (bytes == null) return Refuse(413, who, null, "TooLarge", $"a match record is at most {_options.MaxRecordBytes} bytes");
        // The id is the hash of the bytes as sent, in 64 lower-case hex digits. The same file
        // therefore gets the same id each time, which is how a repeat is recognised, and Record
        // accepts ids in this form only.
        string id = Convert.ToHexStringLower(SHA256.HashData(bytes));
        try
        {
            // Looked up before the record is decoded or its token checked, so a repeat gets its
            // earlier answer even when the seed has expired or the rules version has moved on
            // since.
            if (await store.FindAsync(id, ctx.RequestAborted) is { } kept) return await Again(ctx, kept, who);

            MatchRecord record;
            try { record = MatchRecordCodec.Read(bytes); }
            catch (MatchRecordException ex) { return Refuse(422, who, id, ex.Refusal.Reason.ToString(), ex.Refusal.Message); }
            if (record.RulesVersion != MatchRules.Version)
                return Refuse(422, who, id, nameof(RefusalReason.OtherRules), $"the match was played by rules version {record.RulesVersion}; this server plays rules version {MatchRules.Version}");
            var now = clock.GetUtcNow();
            // Check returns what is wrong, or null when the record passes. It gets today's date in
            // UTC, the same calendar HandOutTicket uses.
            if (RecordChecks.Check(record, DateOnly.FromDateTime(now.UtcDateTime)) is { } wrong)
                return Refuse(422, who, id, wrong.Reason.ToString(), wrong.Message);
            // The checks above must have refused a mode that GameModes does not know; a null here
            // would throw on the next line.
            var rules = GameModes.Find(record.Mode)!;
            if (!rules.KeepsBest || record.Claimed.End != MatchEnding.GameOver)
                return Refuse(422, who, id, "NotCounted", $"a match of mode {record.Mode} that ends {(record.Claimed.End == MatchEnding.GameOver ? "in a game over" : "when left")} sets no best: it is not taken");

            // At most one of these is set below. The store keeps one match per player for each day
            // and each seed, so they also decide what this match uses up.
            DateOnly? day = null;
            int? seed = null;
            switch (record.DrawSource)
            {
                case DrawSource.Daily:
                    // The ticket must fit both the sender and the day written in the record. Check
                    // returns the reason for a refusal, or null when the ticket is good.
                    if (tickets.Check(ctx.Request.Headers[TicketHeader].ToString(), who, record.Day!.Value) is { } badTicket)
                        return Refuse(403, who, id, "Ticket", badTicket);
                    day = record.Day;
                    break;
                case DrawSource.Seeded:
                    // The token is checked for this sender, for the seed the record says it was
                    // played on, and for its age at this moment.
                    if (seeds.Check(ctx.Request.Headers[SeedHeader].ToString(), who, record.DrawSeed, now, SeedLifetime, out _) is { } badSeed)
                        return Refuse(403, who, id, "Seed", badSeed);
                    seed = record.DrawSeed;
                    break;
                default:
                    return Refuse(403, who, id, "Draws",
                        "the match drew its own camera places, targets and winds: a match counts when it starts on a seed this server handed out (or is the day's challenge)");
            }

            // Kept before it is played, with the claimed score but no verified one. A full queue
            // or a dropped connection later on loses no match.
            var match = new StoredMatch(id, who, record.Mode, record.Claimed.Score, day, seed, now, MatchState.Pending, null, null, bytes);
            var added = await store.AddAsync(match, ctx.RequestAborted);
            switch (added.Outcome)
            {
                // Reached although the lookup above found nothing, when the same record arrives
                // twice at once and the other request keeps it first.
                case MatchAddOutcome.Existing: return await Again(ctx, added.Match, who);
                case MatchAddOutcome.DayTaken:
                    // DayTaken comes back only for a match that has a day, so day is set here.
                    return Refuse(409, who, id, "TicketUsed", $"the daily challenge of {DailyChallenge.DayText(day!.Value)} has been counted for this account already (match {added.Match.Id}); the day's ticket counts one match");
                case MatchAddOutcome.SeedUsed:
                    return Refuse(409, who, id, "SeedUsed", $"the seed was used for another match already (match {added.Match.Id}); a seed counts one match");
            }
            log.LogInformation("Match {Id} of {Player} kept: mode {Mode}, claimed score {Score}{Day}", id, who, record.Mode, record.Claimed.Score,
                day is { } d ? ", daily challenge of " + DailyChallenge.DayText(d) : "");
            return await Verdict(ctx, match);
        }
        catch (BoardStoreUnavailableException ex)
        {
            // Store failures inside Again and Verdict end up here too, so the match may be kept
            // already. Sending the record again finds it by its id.
            log.LogError("Match {Id} of {Player} not kept: {Reason}", id, who, ex.Message);
            return Error(503, "the store cannot be reached; try again");
        }
    }

    // The same record sent again: the answer it had (or, unplayed, it is played now).
    async Task<IResult> Again(HttpContext ctx, StoredMatch kept, string who)
    {
        // The id depends on the bytes alone, so another account sending a copied file meets the
        // first sender's match here.
        if (kept.Player != who)
            return Refuse(409, who, kept.Id, "OtherPlayer", "this match was sent by another account; a match counts for the player who played it");
        // A match with a verdict is answered from the store without being played again; one still
        // pending goes through Verdict once more.
        return kept.State switch
        {
            MatchState.Verified => TypedResults.Json(Taken(kept.Id, "verified", kept.Score)),
            MatchState.Refused => About(422, kept.Id, "refused", RefusalCode(kept.Reason), RefusalText(kept.Reason)),
            _ => await Verdict(ctx, kept),
        };
    }

    /// <summary>
    /// Decides whether a kept match is played now, and turns the outcome into the answer. Submit
    /// calls it for a new match and Again for one still unplayed.
    /// </summary>
    async Task<IResult> Verdict(HttpContext ctx, StoredMatch match)
    {
        // A daily match is worth playing whatever it claims; any other must claim more than the
        // player's verified best in its mode.
        bool worth = match.Day != null;
        if (!worth)
        {
            // A player without verified bests is absent from the result, which gives null and
            // makes a first match worth playing. With a best of 900, a claim of 900 stays pending
            // and 901 is played.
            var best = (await store.BestsAsync([match.Player], [VerifiedBests.ModeSlot(match.Mode)], ctx.RequestAborted)).GetValueOrDefault(match.Player);
            worth = best == null || !best.TryGetValue(VerifiedBests.ModeSlot(match.Mode), out var b) || match.Claimed > b.Score;
        }
        // The match stays pending in the store, and 202 says it was taken without a verdict.
        if (!_options.VerifyOnSubmit || !worth)
        {
            metrics.MatchSubmitted("pending");
            return TypedResults.Json(Taken(match.Id, "pending", null), statusCode: 202);
        }
        // May come back without a verdict when the queue is full or the wait runs out; the kinds
        // below tell these apart.
        var played = await bests.PlayAsync(match, ctx.RequestAborted);
        switch (played.Kind)
        {
            case PlayedKind.Verified: return TypedResults.Json(Taken(match.Id, "verified", played.Score));
            case PlayedKind.Refused:
                return About(422, match.Id, "refused", played.Reason, played.Message!);
            case PlayedKind.Busy:
                // Kept unplayed: the same record sent again is played then (or a board write that needs it plays it).
                log.LogWarning("Match {Id} of {Player} kept unplayed: the verification queue is full", match.Id, match.Player);
                metrics.MatchSubmitted("busy");
                ctx.Response.Headers.RetryAfter = Seconds(played.RetryAfter);
                return About(429, match.Id, "pending", "Busy", "the server is busy playing other matches; send this one again later");
            case PlayedKind.Waiting:
                // The verdict did not come within the wait. Sending the record again later gives
                // it, once it is kept.
                return TypedResults.Json(Taken(match.Id, "pending", null), statusCode: 202);
            default:
                // Not a verdict on the match: it stays pending, so the client is asked to try
                // again after a fixed 5 seconds.
                ctx.Response.Headers.RetryAfter = "5";
                return About(503, match.Id, "pending", "Unavailable", played.Message ?? "the match could not be played; send it again");
        }
    }

    /// <summary>
    /// The score is null until the match is verified, and the record path answers 404 until then.
    /// </summary>
    static object Taken(string id, string status, int? score) => new { id, status, score, record = "/matches/" + id };

    /// <summary>
    /// Logs, counts and answers a refusal. Submit and Again use it where nothing new was kept, so a
    /// record refused by the checks is checked afresh when sent again, unlike one refused after
    /// being played.
    /// </summary>
    IResult Refuse(int status, string player, string? id, string reason, string message)
    {
        log.LogWarning("Match {Id} of {Player} refused ({Reason}): {Message}", id ?? "-", player, reason, message);
        metrics.MatchSubmitted("refused");
        return About(status, id, "refused", reason, message);
    }

    /// <summary>
    /// A kept reason has the form "code: text", split at its first colon. "Ending: score 10: not
    /// 12" has it at index 6, giving the code "Ending" and the text "score 10: not 12". With no
    /// colon, or one at the very start, the code is "Refused".
    /// </summary>
    static string RefusalCode(string? kept) => kept is { } k && k.IndexOf(':') is > 0 and var at ? k[..at] : "Refused";
    /// <summary>
    /// Without a usable colon the whole reason is the text, and a null reason gets a general
    /// sentence.
    /// </summary>
    static string RefusalText(string? kept) => kept is { } k && k.IndexOf(':') is > 0 and var at ? k[(at + 1)..].Trim() : kept ?? "the match was refused";

    /// <summary>A verified match's record, for anyone to watch (the game's <c>--replay</c>).</summary>
    public async Task<Results<FileContentHttpResult, ProblemHttpResult>> Record(HttpContext ctx, string id)
    {
        // Only the form Submit produces reaches the store; upper-case digits are turned away too.
        // The fixed length also lets the file name below take the first 12 digits.
        if (id.Length != 64 || !id.All(char.IsAsciiHexDigitLower)) return Error(404, "no such match");
        StoredMatch? m;
        try { m = await store.FindAsync(id, ctx.RequestAborted); }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Match {Id} not read: {Reason}", id, ex.Message);
            return Error(503, "the store cannot be reached; try again");
        }
        // An unknown id and a match that is pending or refused get the same answer, so the reply
        // does not tell that an unverified match exists.
        if (m is not { State: MatchState.Verified }) return Error(404, "no verified match has that id");
        // The bytes came from a player, so browsers are told to keep to the stated type and not
        // guess one from the content.
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        // Named by its content: it never changes.
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        ctx.Response.Headers.ETag = "\"" + id + "\"";
        return TypedResults.File(m.Bytes, RecordType, $"stumpvale-mode{m.Mode}-score{m.Score}-{id[..12]}{MatchRecordCodec.FileExtension}");
    }

    /// <summary>Which records of a board are verified (their score within what their player's verified matches allow) and the match behind each.</summary>
    public async Task<IResult> Marks(HttpContext ctx, string file)
    {
        // Drops the five characters of ".json"; the ending is matched by case, and any other name
        // leaves the key empty.
        var key = file.EndsWith(".json", StringComparison.Ordinal) ? file[..^5] : "";
        if (!BoardRules.IsBoard(key)) return Error(404, "no such board");
        // The marks change whenever a match gets its verdict, even while the board's version stays
        // the same, so no answer may be reused.
        ctx.Response.Headers.CacheControl = "no-store";
        try
        {
            // The marks are worked out from this very reading of the board, so the version sent
            // belongs to the rows beside it.
            var board = await boards.ReadAsync(key, ctx.RequestAborted);
            var marks = await bests.MarksAsync(key, board.Json, ctx.RequestAborted);
            // Null marks mean the board is not verified at all. Rows are then empty and verifying
            // is false, which a reader can tell from a board whose rows are merely unverified.
            var rows = (marks ?? new Dictionary<string, RowVerdict>()).ToDictionary(m => m.Key, m => new { verified = m.Value.Verified, match = m.Value.Match });
            return TypedResults.Json(new { key, version = board.Version, verifying = marks != null, rows });
        }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Marks of {Key} not read: {Reason}", key, ex.Message);
            return Error(503, "the store cannot be reached; try again");
        }
    }

    /// <summary>
    /// Returns the whole body, an empty array when there is none, or null when it is larger than
    /// max.
    /// </summary>
    static async Task<byte[]?> ReadBody(HttpRequest request, int max, CancellationToken cancel)
    {
        // A chunked request states no length; the comparison with null is then false and the count
        // in the loop decides.
        if (request.ContentLength > max) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before the write, so the buffer does not grow past max. With 524288 bytes
            // allowed, 32 full chunks of 16384 pass and one more byte is refused.
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
