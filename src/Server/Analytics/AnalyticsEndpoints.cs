using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Stumpvale.Server.Board;
using Stumpvale.Server.Limits;
using Stumpvale.Server.Profiles;
using Microsoft.AspNetCore.Http.HttpResults;
using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Analytics;

/// <summary>
/// Analytics from the games whose players said yes: <c>POST /analytics</c> takes a batch of events (a name and a day
/// each, nothing about the player) and counts them by name and day, once per batch id (<c>Idempotency-Key</c>), so a
/// batch resent after a lost answer is not counted twice. The operators read the counts on the moderation pages
/// (<see cref="UsageCountsPage"/>).
/// </summary>
public sealed partial class AnalyticsEndpoints(IProfileStore store,
    [FromKeyedServices(RateLimitSetup.Board)] IRateLimitService limits, ILogger<AnalyticsEndpoints> log)
{
    public const int MaxEvents = 500;
    public const int MaxBodyBytes = 64 * 1024;
    /// <summary>A batch can wait in an offline game's outbox; events older than this are not counted.</summary>
    public const int OldestDays = 30;
    static readonly TimeSpan KeepIds = TimeSpan.FromDays(OldestDays + 2);

    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,64}$")] private static partial Regex EventName();
    [GeneratedRegex("^[A-Za-z0-9-]{8,64}$")] private static partial Regex BatchId();

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<AnalyticsEndpoints>();
        app.MapPost("/analytics", (Delegate)e.Post);
    }

    static ProblemHttpResult Error(int status, string reason) => ApiProblem.Of(status, reason);

    public async Task<IResult> Post(HttpContext ctx)
    {
        string client = ctx.Connection.RemoteIpAddress?.ToString() ?? "?";
        string id = ctx.Request.Headers["Idempotency-Key"].ToString();
        if (!BatchId().IsMatch(id)) return Error(400, "each batch carries an Idempotency-Key (8 to 64 letters, digits or dashes)");
        var body = await ProfileEndpoints.ReadBody(ctx, MaxBodyBytes);
        if (body == null) return Error(413, $"a batch is at most {MaxBodyBytes} bytes");
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var counts = new Dictionary<(DateOnly, string), long>();
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array || events.GetArrayLength() > MaxEvents)
                return Error(422, $"the body is {{\"events\": [at most {MaxEvents} of {{\"name\", \"day\"}}]}}");
            foreach (var ev in events.EnumerateArray())
            {
                string name = ev.ValueKind == JsonValueKind.Object && ev.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                string dayText = ev.ValueKind == JsonValueKind.Object && ev.TryGetProperty("day", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
                if (!EventName().IsMatch(name) || !DateOnly.TryParseExact(dayText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                    return Error(422, "an event is {\"name\": letters, digits and _.:- up to 64, \"day\": \"yyyy-MM-dd\"}");
                if (day > today.AddDays(1) || day < today.AddDays(-OldestDays)) continue;
                counts[(day, name)] = counts.GetValueOrDefault((day, name)) + 1;
            }
        }
        catch (JsonException) { return Error(422, "the body is not JSON"); }
        try
        {
            if (!(await limits.TryTakeAsync("analytics:" + client, RateRule.PerSecond(2, 20), ctx.RequestAborted)).Allowed)
            {
                ctx.Response.Headers.RetryAfter = "5";
                return Error(429, "too many batches; wait a moment");
            }
            if (!await store.ClaimOnceAsync("analytics", id, KeepIds, ctx.RequestAborted))
                return TypedResults.Json(new { counted = 0, again = true });
            foreach (var ((day, name), count) in counts) await store.CountEventAsync(day, name, count, ctx.RequestAborted);
            return TypedResults.Json(new { counted = counts.Values.Sum() });
        }
        catch (Exception ex) when (ex is BoardStoreUnavailableException or RateLimitUnavailableException)
        {
            log.LogError("Analytics batch {Batch} not counted: {Reason}", id, ex.Message);
            ctx.Response.Headers.RetryAfter = "10";
            return Error(503, "the store cannot be reached; try again");
        }
    }
}
