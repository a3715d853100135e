using System.Text;
using System.Text.Json.Nodes;
using Stumpvale.Server.Board;
using Stumpvale.Server.Limits;
using Stumpvale.Server.SignIn;
using Microsoft.AspNetCore.Http.HttpResults;
using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Profiles;

/// <summary>
/// The signed-in player's cloud profile: <c>PUT /profile</c> merges what a machine has into what the server keeps and
/// answers the merged profile; <c>GET /profile</c> reads it; <c>GET /profile/export</c> answers everything the server
/// keeps about the player (the account, the profile, the best total and rank, the records on every board, the matches
/// sent with their verified bests and used daily tickets, the moderators' actions about the account).
/// </summary>
public sealed class ProfileEndpoints(IProfileStore profiles, IBoardStore board, IServiceProvider services,
    [FromKeyedServices(RateLimitSetup.Board)] IRateLimitService limits, ILogger<ProfileEndpoints> log)
{
    public const int MaxBodyBytes = 64 * 1024;
    const int MaxMergeRuns = 10;

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<ProfileEndpoints>();
        var profile = app.MapGroup("/profile");
        profile.MapPut("", (Delegate)e.Put);
        profile.MapGet("", (Delegate)e.Get);
        profile.MapGet("/export", (Delegate)e.Export);
    }

    static ProblemHttpResult Error(int status, string reason) => ApiProblem.Of(status, reason);

    static ProblemHttpResult Unauthorized(HttpContext ctx)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Error(401, "sign in to keep your progress on the server");
    }

    public async Task<Results<ContentHttpResult, ProblemHttpResult>> Put(HttpContext ctx)
    {
        var player = BoardEndpoints.PlayerId(ctx.User);
        if (player == null) return Unauthorized(ctx);
        var body = await ReadBody(ctx, MaxBodyBytes);
        if (body == null) return Error(413, $"a profile is at most {MaxBodyBytes} bytes");
        var sent = ProfileDocument.Parse(body, out var problem);
        if (sent == null) return Error(422, problem!);
        try
        {
            var rule = RateRule.PerSecond(5, 20);
            if (!(await limits.TryTakeAsync("profile:" + player, rule, ctx.RequestAborted)).Allowed)
            {
                ctx.Response.Headers.RetryAfter = "2";
                return Error(429, "too many profile writes; wait a moment");
            }
            for (int run = 0; run < MaxMergeRuns; run++)
            {
                var stored = await profiles.ReadAsync(player, ctx.RequestAborted);
                var kept = stored.Json == null ? new ProfileDocument() : ProfileDocument.Parse(stored.Json, out _) ?? new ProfileDocument();
                var merged = ProfileMerge.Join(kept, sent);
                long writtenOff = ProfileMerge.Settle(merged);
                string json = merged.ToJson();
                if (!await profiles.CompareAndSetAsync(player, stored.Version, json, ctx.RequestAborted)) continue;
                if (writtenOff > 0) log.LogInformation("Profile of {Player}: {Coins} coins spent twice on machines offline were written off", player, writtenOff);
                ctx.Response.Headers.CacheControl = "no-store";
                return TypedResults.Content(json, "application/json; charset=utf-8");
            }
            ctx.Response.Headers.RetryAfter = "1";
            return Error(503, "the profile was changed by other machines at the same moment; try again");
        }
        catch (Exception ex) when (ex is BoardStoreUnavailableException or RateLimitUnavailableException)
        {
            log.LogError("Profile of {Player} not merged: {Reason}", player, ex.Message);
            ctx.Response.Headers.RetryAfter = "5";
            return Error(503, "the profile store cannot be reached; try again");
        }
    }

    public async Task<Results<ContentHttpResult, ProblemHttpResult>> Get(HttpContext ctx)
    {
        var player = BoardEndpoints.PlayerId(ctx.User);
        if (player == null) return Unauthorized(ctx);
        try
        {
            var stored = await profiles.ReadAsync(player, ctx.RequestAborted);
            ctx.Response.Headers.CacheControl = "no-store";
            return TypedResults.Content(stored.Json ?? new ProfileDocument().ToJson(), "application/json; charset=utf-8");
        }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Profile of {Player} not read: {Reason}", player, ex.Message);
            return Error(503, "the profile store cannot be reached; try again");
        }
    }

    /// <summary>
    /// Everything kept about the player, as one JSON document they can keep: the account, the cloud profile, the best
    /// total and rank, the records on every board (the daily boards among them), the matches sent (records, verdicts, the
    /// verified bests they made, the daily tickets they used), and what the moderators did about the account. Analytics are counted by name and day only: nothing of them is the player's.
    /// </summary>
    public async Task<Results<ContentHttpResult, ProblemHttpResult>> Export(HttpContext ctx)
    {
        var player = BoardEndpoints.PlayerId(ctx.User);
        if (player == null) return Unauthorized(ctx);
        var cancel = ctx.RequestAborted;
        try
        {
            var o = new JsonObject { ["exported"] = DateTimeOffset.UtcNow.ToString("O") };
            var moderation = new JsonArray();
            using (var scope = services.CreateScope())
            {
                var db = scope.ServiceProvider.GetService<SignInDbContext>();
                if (db != null && await db.Accounts.FindAsync([player], cancel) is { } a)
                {
                    o["account"] = new JsonObject
                    {
                        ["id"] = a.Id, ["name"] = a.DisplayName, ["email"] = a.Email, ["emailConfirmed"] = a.EmailConfirmed,
                        ["created"] = a.CreatedAt.ToString("O"), ["suspended"] = a.Suspended,
                    };
                    // Who the operator was is theirs, not the player's: the action, its time and the state before and after.
                    foreach (var e in await Moderation.AuditLog.About(db, player, cancel))
                        moderation.Add(new JsonObject
                        {
                            ["at"] = DateTimeOffset.FromUnixTimeMilliseconds(e.AtUnixMs).ToString("O"), ["action"] = e.Action,
                            ["on"] = e.Target, ["before"] = e.Before, ["after"] = e.After,
                        });
                }
            }
            var stored = await profiles.ReadAsync(player, cancel);
            o["profile"] = stored.Json == null ? null : JsonNode.Parse(stored.Json);
            var rank = await board.RankAsync(player, cancel);
            o["bestTotal"] = new JsonObject { ["score"] = rank.Score, ["rank"] = rank.Rank, ["of"] = rank.Count };
            var records = new JsonArray();
            foreach (var key in (await board.KeysAsync(cancel)).Where(BoardRules.IsBoard))
            {
                var value = await board.ReadAsync(key, cancel);
                foreach (var e in BoardRules.StoredEntries(value.Json))
                    if (e.Id == player) records.Add(new JsonObject { ["board"] = key, ["record"] = e.Raw?.DeepClone() });
            }
            o["boardRecords"] = records;
            if (services.GetService<Matches.IMatchStore>() is { } matchStore)
            {
                var (matches, bests, tickets) = await Matches.MatchExport.OfAsync(matchStore, player, cancel);
                o["matches"] = matches;
                o["verifiedBests"] = bests;
                o["dailyTicketsUsed"] = tickets;
            }
            o["moderation"] = moderation;
            o["analytics"] = "counted by event name and day only; nothing is kept per player";
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers.ContentDisposition = "attachment; filename=\"stumpvale-export.json\"";
            return TypedResults.Content(o.ToJsonString(), "application/json; charset=utf-8");
        }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Export for {Player} failed: {Reason}", player, ex.Message);
            ctx.Response.Headers.RetryAfter = "5";
            return Error(503, "the store cannot be reached; try again");
        }
    }

    internal static async Task<string?> ReadBody(HttpContext ctx, int max)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
