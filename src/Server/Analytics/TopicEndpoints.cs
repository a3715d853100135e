using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Stumpvale.Server.Board;
using Stumpvale.Server.Profiles;
using Microsoft.AspNetCore.Http.HttpResults;
using Stumpvale.Server.Hosting;

namespace Stumpvale.Server.Analytics;

/// <summary>
/// Push messages: an operator publishes <c>{"title", "body"}</c> with <c>POST /operator/topics/{topic}</c> and an
/// access token (the account cookie does not count for a change: another site could make a browser send it); the server
/// keeps it at the board location "Topic_" + topic, so every game following that location's event stream (on any
/// instance) hears it, as it hears the board.
/// </summary>
public sealed partial class TopicEndpoints(IBoardStore board, Operators operators, ILogger<TopicEndpoints> log)
{
    public const string Prefix = "Topic_";
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")] private static partial Regex TopicName();

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<TopicEndpoints>();
        app.MapPost("/operator/topics/{topic}", (Delegate)e.Publish);
    }

    static ProblemHttpResult Error(int status, string reason) => ApiProblem.Of(status, reason);

    public async Task<Results<JsonHttpResult<JsonObject>, ProblemHttpResult>> Publish(HttpContext ctx, string topic)
    {
        var who = await operators.OperatorOf(ctx);
        if (who == null) return Error(403, "operators only (Moderation:Operators), with an access token");
        if (!TopicName().IsMatch(topic)) return Error(404, "no such topic");
        var body = await ProfileEndpoints.ReadBody(ctx, 4096);
        if (body == null) return Error(413, "a message is at most 4096 bytes");
        string title, text;
        try
        {
            using var doc = JsonDocument.Parse(body);
            title = doc.RootElement.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            text = doc.RootElement.TryGetProperty("body", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "";
        }
        catch (JsonException) { return Error(422, "the body is {\"title\": text, \"body\": text}"); }
        if (title.Length + text.Length == 0 || title.Length > 120 || text.Length > 1000) return Error(422, "a title up to 120 and a body up to 1000 characters, not both empty");
        var message = new JsonObject { ["id"] = Guid.NewGuid().ToString("N"), ["title"] = title, ["body"] = text, ["sent"] = DateTimeOffset.UtcNow.ToString("O") };
        try
        {
            for (int run = 0; run < 10; run++)
            {
                var current = await board.ReadAsync(Prefix + topic, ctx.RequestAborted);
                if ((await board.CompareAndSetAsync(Prefix + topic, current.Version, message.ToJsonString(), null, null, ctx.RequestAborted)).Committed)
                {
                    log.LogInformation("Message {Id} published on {Topic} by {Operator}", (string)message["id"]!, topic, who);
                    return TypedResults.Json(message);
                }
            }
            return Error(503, "the topic kept changing; try again");
        }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Message on {Topic} not published: {Reason}", topic, ex.Message);
            return Error(503, "the board store cannot be reached; try again");
        }
    }
}
