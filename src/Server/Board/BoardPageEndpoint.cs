/*
 * Gathers what the leaderboard page shows and answers with the HTML that BoardPage.Html makes of
 * it. The two boards are essential: if either cannot be read, the answer is a 503 page. The
 * visitor's rank and the verified marks are extras, and when the store fails on them the page goes
 * out without them and a warning is logged.
 */
using Stumpvale.Server.Pages;

namespace Stumpvale.Server.Board;

/// <summary>
/// GET /board: both boards as stored now, and for a visitor signed in at the provider their rank among all the best
/// totals. <c>?tab=today</c> opens the day's board first.
/// </summary>
public static class BoardPageEndpoint
{
    public static async Task<IResult> Show(HttpContext ctx, IBoardStore store, TimeProvider clock, ILogger<BoardVisitor> log, string? tab)
    {
        BoardSetup.SecurityHeaders(ctx);
        // The page can carry the visitor's own row: never kept by a cache.
        ctx.Response.Headers.CacheControl = "no-store";
        // The clock is read once, so the day's key, its title and the time left all belong to the
        // same day, even when the request runs across midnight.
        var now = clock.GetUtcNow().UtcDateTime;
        var day = DateOnly.FromDateTime(now);
        BoardValue all, today;
        try
        {
            all = await store.ReadAsync(BoardRules.LeaderboardKey, ctx.RequestAborted);
            today = await store.ReadAsync(BoardPage.TodayKey(day), ctx.RequestAborted);
        }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Board page not shown: {Reason}", ex.Message);
            var body = "<p class=\"problem\" role=\"alert\">The board cannot be reached just now. Try again in a moment.</p>";
            return Results.Content(SiteLayout.Document("Leaderboard", body, "/board", SiteWidth.Wide), "text/html; charset=utf-8",
                System.Text.Encoding.UTF8, StatusCodes.Status503ServiceUnavailable);
        }

        var visitor = await BoardVisitor.Find(ctx, log);
        // Stays null for a visitor not signed in and when the rank cannot be read.
        PlayerRank? rank = null;
        if (visitor != null)
        {
            try { rank = await store.RankAsync(visitor.Id, ctx.RequestAborted); }
            catch (BoardStoreUnavailableException ex) { log.LogWarning("Board page shown without the visitor's rank: {Reason}", ex.Message); }
        }
        // Both ends are in UTC: at 23:59:30 this is 30 seconds.
        var untilNextDay = day.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - now;
        // Both stay null when no VerifiedBests is registered, which the page takes as marks being
        // off.
        IReadOnlyDictionary<string, Matches.RowVerdict>? allMarks = null, todayMarks = null;
        if (ctx.RequestServices.GetService<Matches.VerifiedBests>() is { } verified)
        {
            try
            {
                // Gets the JSON already read above, so the verdicts belong to the rows shown. If
                // the second call fails, the marks of the first are kept.
                allMarks = await verified.MarksAsync(BoardRules.LeaderboardKey, all.Json, ctx.RequestAborted);
                todayMarks = await verified.MarksAsync(BoardPage.TodayKey(day), today.Json, ctx.RequestAborted);
            }
            catch (BoardStoreUnavailableException ex) { log.LogWarning("Board page shown without its verified marks: {Reason}", ex.Message); }
        }
        var view = new BoardPage.View(all.Json, today.Json, day, visitor, rank, tab == "today", untilNextDay, allMarks, todayMarks);
        return Results.Content(BoardPage.Html(view), "text/html; charset=utf-8");
    }
}
