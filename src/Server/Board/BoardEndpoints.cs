using System.Globalization;
using System.Security.Claims;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Stumpvale.Server.Limits;
using Microsoft.AspNetCore.Http.HttpResults;
using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Board;

/// <summary>
/// The realtime endpoints: <c>GET /KEY.json</c> (the value and its version as the ETag, or with
/// <c>Accept: text/event-stream</c> the value now and after every change), <c>PUT /KEY.json</c> with
/// <c>If-Match</c>, and the signed-in player's global rank at <c>/rank</c>. Stateless: everything lives in the store.
/// </summary>
public sealed class BoardEndpoints(IBoardStore store, BoardChanges changes, IOptions<BoardOptions> options,
    [FromKeyedServices(RateLimitSetup.Board)] IRateLimitService writeLimits, IHostApplicationLifetime lifetime, TimeProvider clock, ILogger<BoardEndpoints> log,
    BoardMetrics metrics, Hosting.ShutdownSettings shutdown, WriteTurns turns)
{
    readonly BoardOptions _options = options.Value;

    TimeSpan DailyGrace => TimeSpan.FromMinutes(Math.Clamp(_options.DailyGraceMinutes, 0, 24 * 60));

    /// <summary>
    /// Takes one of the player's writes, counted where every instance sees it (see RateLimitSetup); else the refusal
    /// to send, with the Retry-After a game waits before it tries again (its outbox honours it).
    /// </summary>
    async Task<ProblemHttpResult?> RefuseWrite(HttpContext ctx, string player, CancellationToken cancel)
    {
        try
        {
            var rule = RateRule.PerSecond(_options.WritesPerSecond, _options.WriteBurst);
            var decision = await writeLimits.TryTakeAsync("board:" + player, rule, cancel);
            if (decision.Allowed) return null;
            log.LogWarning("Board write refused for {Player}: too many writes", player);
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(decision.RetryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return Error(429, "too many writes; wait a moment");
        }
        catch (RateLimitUnavailableException ex)
        {
            log.LogError("Board write for {Player} not counted: {Reason}", player, ex.Message);
            ctx.Response.Headers.RetryAfter = StoreRetrySeconds;
            return Error(503, "the board store cannot be reached; try again");
        }
    }

    /// <summary>What a 503 for a store that cannot be reached asks a game to wait.</summary>
    const string StoreRetrySeconds = "5";

    /// <summary>The signed-in player's id: the access token's "sub" claim; null when not signed in.</summary>
    public static string? PlayerId(ClaimsPrincipal user)
    {
        if (user.Identity?.IsAuthenticated != true) return null;
        var id = user.FindFirst("sub")?.Value ?? user.FindFirst(ClaimTypes.NameIdentifier)?.Value;
        return string.IsNullOrEmpty(id) ? null : id;
    }

    static string Tag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    static ProblemHttpResult Error(int status, string reason) => ApiProblem.Of(status, reason);

    static string? KeyOf(string file) =>
        file.EndsWith(".json", StringComparison.Ordinal) && IsValidKey(file[..^5]) ? file[..^5] : null;

    internal static bool IsValidKey(string key)
    {
        if (key.Length is 0 or > 768) return false;
        foreach (char c in key)
            if (c is '.' or '#' or '$' or '/' or '[' or ']' || char.IsControl(c)) return false;
        return true;
    }

    public async Task Get(HttpContext ctx, string file)
    {
        var key = KeyOf(file);
        if (key == null) { await Error(404, "no such location").ExecuteAsync(ctx); return; }
        bool stream = ctx.Request.Headers.Accept.Any(a => a != null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));
        try
        {
            if (stream) { await Stream(ctx, key); return; }
            var value = await store.ReadAsync(key, ctx.RequestAborted);
            await Heard(key, value, value.Version);
            await Value(ctx, 200, value, PlayerId(ctx.User));
        }
        catch (BoardStoreUnavailableException ex) when (!ctx.Response.HasStarted)
        {
            log.LogError("Board read of {Key} failed: {Reason}", key, ex.Message);
            ctx.Response.Headers.RetryAfter = StoreRetrySeconds;
            await Error(503, "the board store cannot be reached; try again").ExecuteAsync(ctx);
        }
    }

    static async Task Value(HttpContext ctx, int status, BoardValue value, string? reader)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.ETag = Tag(value.Version);
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // With its length given the answer goes out whole, not as chunks the client has to wait for the end of.
        var bytes = Encoding.UTF8.GetBytes(BoardRules.ForReader(value.Json, reader) ?? "null");
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    public async Task Put(HttpContext ctx, string file)
    {
        var key = KeyOf(file);
        if (key == null) { await Error(404, "no such location").ExecuteAsync(ctx); return; }
        var player = PlayerId(ctx.User);
        var remote = ctx.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (player == null)
        {
            log.LogWarning("Board write to {Key} refused from {Remote}: not signed in", key, remote);
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            await Error(401, "only a signed-in player may write the board; sign in again").ExecuteAsync(ctx);
            return;
        }
        if (BoardRules.Closed(key, clock.GetUtcNow(), DailyGrace) is { } closed)
        {
            log.LogWarning("Board write to {Key} refused for {Player}: {Reason}", key, player, closed);
            metrics.Refused(403);
            await Error(403, closed).ExecuteAsync(ctx);
            return;
        }
        if (!TryExpected(ctx.Request.Headers.IfMatch.ToString(), out long expected))
        {
            await Error(428, "a write needs If-Match with the version (ETag) it was based on").ExecuteAsync(ctx);
            return;
        }
        // Writers that conflicted take turns (WriteTurns): here a write waits for its player's.
        await turns.TurnAsync(key, player, ctx.RequestAborted);
        bool conflicted = false;
        try
        {
            // Based on a version this instance already knows was overtaken: the newer value at once. Under contention
            // most writes are such; they need neither the store nor a write from the player's allowance.
            if (changes.Recent(key) is { } newer && newer.Version > expected)
            {
                conflicted = true;
                await Overtaken(ctx, key, player, newer);
                return;
            }
            conflicted = await Write(ctx, key, player, expected);
        }
        finally
        {
            if (!conflicted) turns.Done(key, player);
        }
    }

    // The write past its turn; true when it was answered 412 (its player keeps a place in the board's line).
    async Task<bool> Write(HttpContext ctx, string key, string player, long expected)
    {
        var body = await ReadBody(ctx.Request, _options.MaxBodyBytes, ctx.RequestAborted);
        if (body == null)
        {
            log.LogWarning("Board write refused for {Player}: body over {Max} bytes", player, _options.MaxBodyBytes);
            await Error(413, $"the body is larger than {_options.MaxBodyBytes} bytes").ExecuteAsync(ctx);
            return false;
        }
        try
        {
            // The allowance, the account and the stored value do not depend on one another: asked at once, a write
            // waits for the slowest of them instead of all three in turn.
            var limiting = RefuseWrite(ctx, player, ctx.RequestAborted);
            var finding = BoardPlayer.Find(ctx);
            var reading = store.ReadAsync(key, ctx.RequestAborted);
            try { await Task.WhenAll(limiting, finding, reading); }
            catch (Exception) { /* each one's own failure is rethrown below, in the order its answer goes out */ }
            if (await limiting is { } tooMany)
            {
                await tooMany.ExecuteAsync(ctx);
                return false;
            }
            var writer = (await finding)!;
            if (Refusal(writer) is { } refused)
            {
                log.LogWarning("Board write to {Key} refused for {Player}: {Reason}", key, player, refused);
                metrics.Refused(403);
                await Error(403, refused).ExecuteAsync(ctx);
                return false;
            }
            var stored = await reading;
            await Heard(key, stored, expected);
            if (stored.Version != expected) return await Overtaken(ctx, key, player, stored);
            if (BoardCleaning.Clean(stored.Json) is { } clean)
            {
                // A board from before the rules: cleaned once, and the writer's transaction runs again on it.
                var tidied = await store.CompareAndSetAsync(key, stored.Version, clean.Json, null, null, CancellationToken.None);
                if (tidied.Committed)
                    log.LogWarning("Board {Key} cleaned to one record per player: version {Version}, {Dropped}", key, tidied.Current.Version, BoardCleaning.Describe(clean));
                turns.Conflicted(key, player);
                await Value(ctx, 412, tidied.Current, player);
                return true;
            }
            // The writer's own record keeps at most what the writer's verified matches allow (Matches/VerifiedBests).
            if (ctx.RequestServices.GetService<Matches.VerifiedBests>() is { } verified)
            {
                var capped = await verified.CapAsync(key, stored.Json, body, player, ctx.RequestAborted);
                if (capped.Unchanged) { await Value(ctx, 200, stored, player); return false; }
                body = capped.Body;
            }
            var check = BoardRules.Check(stored.Json, body, new BoardWriter(writer.Id, writer.Name!));
            if (!check.Accepted)
            {
                // A score that does not enter a full board is what the game's transaction itself gives up on: one
                // quiet line, not a warning for each game over of a player below the top.
                if (check.BelowFullBoard) log.LogInformation("Board write not taken for {Player}: {Reason}", player, check.Reason);
                else log.LogWarning("Board write refused for {Player} ({Status}): {Reason}", player, check.Status, check.Reason);
                metrics.Refused(check.Status);
                await Error(check.Status, check.Reason).ExecuteAsync(ctx);
                return false;
            }
            if (check.Json == stored.Json)
            {
                // The game writes the board back whole after every game over, mostly as it was: nothing to commit,
                // nobody to tell. The answer is a commit's, at the version that already holds it.
                log.LogDebug("Board {Key} written unchanged by {Player} at version {Version}", key, player, stored.Version);
                // An earlier try of this write may have reached the store unconfirmed (answered 503): as sure as a commit.
                await store.ConfirmAsync(CancellationToken.None);
                metrics.Unchanged();
                await Value(ctx, 200, stored, player);
                return false;
            }
            var written = await store.CompareAndSetAsync(key, expected, check.Json, player, check.PlayerScore, CancellationToken.None);
            await Heard(key, written.Current, expected);
            if (!written.Committed) return await Overtaken(ctx, key, player, written.Current);
            // The next in line goes now, while this answer is still being made: each commit of a board waits for the
            // one before it, and this one's answer is nothing the next one needs.
            turns.Done(key, player);
            log.LogInformation("Board {Key} written by {Player}: version {Version}, score {Score}", key, player, written.Current.Version, check.PlayerScore);
            await Value(ctx, 200, written.Current, player);
            return false;
        }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Board write for {Player} failed: {Reason}", player, ex.Message);
            ctx.Response.Headers.RetryAfter = StoreRetrySeconds;
            await Error(503, "the board store cannot be reached; try again").ExecuteAsync(ctx);
            return false;
        }
    }

    // A conflict: the newer value to run on, and a place in the board's line. "Retry-After: 0" tells a writer that is
    // first that its next try is awaited, so it does not back off while the writers behind it wait for it.
    async Task<bool> Overtaken(HttpContext ctx, string key, string player, BoardValue newer)
    {
        if (turns.Conflicted(key, player))
        {
            ctx.Response.Headers.RetryAfter = "0";
            await Claim(key, player);
        }
        metrics.Conflict();
        await Value(ctx, 412, newer, player);
        return true;
    }

    // A first in line that keeps losing to other instances' writers holds the board for its next try.
    async Task Claim(string key, string player)
    {
        if (!turns.Starved(key, player)) return;
        // Only an advantage: without it the write is answered all the same, and the store's trouble shows on the next.
        try { await store.ClaimAsync(key, player, WriteTurns.ClaimHold, CancellationToken.None); }
        catch (BoardStoreUnavailableException ex) { log.LogDebug("Board {Key} not claimed for {Player}: {Reason}", key, player, ex.Message); }
    }

    // What the store answered, for the next write's early answer. Below the version the writer saw, the store may
    // have gone back (a failover lost writes, a restore) and its word replaces what this instance remembered. Below
    // a version this instance heard published, asked once more (a read can be overtaken by a commit on its way): still
    // below, the store went back, and the listeners, who heard the lost versions, are told to reconnect (a listener
    // would skip every version up to the one it heard, and with no new commit would stay on a lost one).
    async Task Heard(string key, BoardValue value, long expected)
    {
        if (changes.Latest(key) is { } known && value.Version < known.Version)
        {
            var now = await store.ReadAsync(key, CancellationToken.None);
            if (now.Version < known.Version)
            {
                log.LogWarning("Board {Key} went back from version {Heard} to {Version} (writes lost in a failover, or a restore); its listeners are told to reconnect", key, known.Version, now.Version);
                changes.Reconnect(key);
            }
            changes.Corrected(key, now);
            return;
        }
        if (value.Version < expected) changes.Corrected(key, value);
        else changes.Saw(key, value);
    }

    // Why this player may not write at all, or null.
    static string? Refusal(BoardPlayer player) =>
        player.Suspended ? "this account is suspended; it cannot write the board"
        : player.Name == null ? "the server knows no display name for this account; sign in again"
        : null;

    static bool TryExpected(string ifMatch, out long version)
    {
        version = 0;
        var tag = ifMatch.Trim();
        if (tag.StartsWith("W/", StringComparison.Ordinal)) tag = tag[2..];
        if (tag.Length < 3 || tag[0] != '"' || tag[^1] != '"') return false;
        return long.TryParse(tag.AsSpan(1, tag.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }

    // The body as text, or null when it is longer than the limit (read no further than that).
    static async Task<string?> ReadBody(HttpRequest request, int max, CancellationToken cancel)
    {
        if (request.ContentLength > max) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        // Text that is not UTF-8 is replaced, and then fails the JSON or name checks with a reason.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    async Task Stream(HttpContext ctx, string key)
    {
        var reader = PlayerId(ctx.User);
        var res = ctx.Response;
        res.ContentType = "text/event-stream; charset=utf-8";
        res.Headers.CacheControl = "no-store";
        res.Headers["X-Accel-Buffering"] = "no";
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, lifetime.ApplicationStopping);
        var cancel = stopping.Token;

        // Listen first, then read: a change between the two is then in the queue and not lost.
        var changesOf = changes.Listen(key, out var stop);
        using (stop)
        {
            long sent = long.TryParse(ctx.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long last) ? last : -1;
            var current = await store.ReadAsync(key, cancel);
            await res.WriteAsync("retry: 1000\n\n", cancel);
            if (current.Version != sent) await Send(res, current, reader, cancel);
            sent = current.Version;
            await res.Body.FlushAsync(cancel);
            var keepAlive = TimeSpan.FromSeconds(Math.Max(1, _options.KeepAliveSeconds));
            try
            {
                while (true)
                {
                    using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                    wait.CancelAfter(keepAlive);
                    bool more;
                    try { more = await changesOf.WaitToReadAsync(wait.Token); }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        await res.WriteAsync(": keep-alive\n\n", cancel);
                        await res.Body.FlushAsync(cancel);
                        continue;
                    }
                    if (!more) break;
                    while (changesOf.TryRead(out var change))
                    {
                        if (change.Version <= sent) continue;
                        await Send(res, change, reader, cancel);
                        sent = change.Version;
                    }
                    await res.Body.FlushAsync(cancel);
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
            catch (IOException) { }
            if (lifetime.ApplicationStopping.IsCancellationRequested) await ReconnectElsewhere(res, ctx.RequestAborted);
        }
    }

    // The instance is stopping: the client is told when to come back (through the load balancer, to another one).
    async Task ReconnectElsewhere(HttpResponse res, CancellationToken cancel)
    {
        try
        {
            await res.WriteAsync($"retry: {Math.Max(0, shutdown.ReconnectMs).ToString(CultureInfo.InvariantCulture)}\n: this instance is stopping; reconnect\n\n", cancel);
            await res.Body.FlushAsync(cancel);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or InvalidOperationException) { }
    }

    readonly object _anonymousGate = new();
    (string? Source, string View) _anonymous = (null, "null");

    // Most listeners are not signed in (the public page, other games before sign-in): they all get one view per version.
    string ViewFor(BoardValue value, string? reader)
    {
        if (reader != null) return BoardRules.ForReader(value.Json, reader) ?? "null";
        lock (_anonymousGate)
        {
            // Keyed on the stored text itself: one change reaches every listener as the same string.
            if (value.Json == null) return "null";
            if (!ReferenceEquals(_anonymous.Source, value.Json)) _anonymous = (value.Json, BoardRules.ForReader(value.Json, null) ?? "null");
            return _anonymous.View;
        }
    }

    Task Send(HttpResponse res, BoardValue value, string? reader, CancellationToken cancel)
    {
        // Canonical JSON is one line: its line breaks are escaped inside strings.
        var json = ViewFor(value, reader);
        return res.WriteAsync($"id: {value.Version.ToString(CultureInfo.InvariantCulture)}\ndata: {json}\n\n", cancel);
    }

    public async Task<Results<JsonHttpResult<BoardEndpoints.RankAnswer>, ProblemHttpResult>> GetRank(HttpContext ctx)
    {
        var player = PlayerId(ctx.User);
        if (player == null) return Unauthorized(ctx);
        try { return TypedResults.Json(Answer(await store.RankAsync(player, ctx.RequestAborted))); }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Rank read for {Player} failed: {Reason}", player, ex.Message);
            ctx.Response.Headers.RetryAfter = StoreRetrySeconds;
            return Error(503, "the board store cannot be reached; try again");
        }
    }

    /// <summary>Records a total the player reached even when it does not enter the top of the board.</summary>
    public async Task<Results<JsonHttpResult<BoardEndpoints.RankAnswer>, ProblemHttpResult>> PostRank(HttpContext ctx)
    {
        var player = PlayerId(ctx.User);
        if (player == null) return Unauthorized(ctx);
        var body = await ReadBody(ctx.Request, 1024, ctx.RequestAborted);
        if (body == null) return Error(413, "the body is larger than 1024 bytes");
        long score;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("score", out var s)
                || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out score) || score < 0 || score > BoardRules.MaxScore)
                return Error(422, $"the body is {{\"score\": a whole number from 0 to {BoardRules.MaxScore}}}");
        }
        catch (JsonException) { return Error(422, "the body is not JSON"); }
        if (await RefuseWrite(ctx, player, ctx.RequestAborted) is { } tooMany) return tooMany;
        bool kept = false;
        try
        {
            if ((await BoardPlayer.Find(ctx))!.Suspended)
            {
                log.LogWarning("Best total for {Player} refused: the account is suspended", player);
                return Error(403, "this account is suspended; its totals are not kept");
            }
            if (ctx.RequestServices.GetService<Matches.VerifiedBests>() is { CapsTotals: true } verified)
                score = Math.Min(score, await verified.AllowedAsync(player, BoardRules.LeaderboardKey, ctx.RequestAborted));
            await store.RecordBestAsync(player, score, ctx.RequestAborted);
            kept = true;
            return TypedResults.Json(Answer(await store.RankAsync(player, ctx.RequestAborted)));
        }
        catch (BoardStoreUnavailableException ex)
        {
            // Sent again, a total already kept changes nothing (the store keeps the higher).
            if (kept) log.LogError("Best total for {Player} kept, but its rank could not be read: {Reason}", player, ex.Message);
            else log.LogError("Best total for {Player} not kept: {Reason}", player, ex.Message);
            ctx.Response.Headers.RetryAfter = StoreRetrySeconds;
            return Error(503, "the board store cannot be reached; try again");
        }
    }

    static RankAnswer Answer(PlayerRank r) => new(r.Rank, r.Count, r.Score);

    /// <summary>The player's place among everyone, as <c>/rank</c> answers it.</summary>
    public sealed record RankAnswer(long? Rank, long Count, long? Score);

    static ProblemHttpResult Unauthorized(HttpContext ctx)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Error(401, "sign in to see your rank");
    }
}
