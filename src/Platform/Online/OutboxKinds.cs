namespace Stumpvale.Platform;

/// <summary>
/// The kinds of outbox entries, one sender each. A new kind of thing for the server (the match records and their
/// endpoint) is one more name here and one more sender, not another way of sending.
/// </summary>
public static class OutboxKinds
{
    /// <summary>The player's record on the board "FBLeaders", written with the board's transaction.</summary>
    public const string Board = "board";
    /// <summary>The player's best total, <c>POST /rank</c>.</summary>
    public const string Best = "best";
    /// <summary>A counted daily challenge on its day's board.</summary>
    public const string Daily = "daily";
    /// <summary>A batch of analytics events, <c>POST /analytics</c>.</summary>
    public const string Analytics = "analytics";
    /// <summary>A finished match that counts, for the server to verify, <c>POST /matches</c> (its id is its record's hash).</summary>
    public const string Match = "match";

    /// <summary>
    /// The entry's body as an object, or null when it is not one (the file is in the data folder: it may have been
    /// edited or damaged); a sender drops such an entry rather than block the ones behind it.
    /// </summary>
    public static System.Text.Json.Nodes.JsonObject? BodyOf(OutboxEntry entry)
    {
        try { return System.Text.Json.Nodes.JsonNode.Parse(entry.Payload) as System.Text.Json.Nodes.JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>A whole number or a text of the body; null when the field is absent or of another kind.</summary>
    public static long? Number(System.Text.Json.Nodes.JsonObject body, string name) =>
        body[name] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<long>(out var n) ? n : null;

    public static string? Text(System.Text.Json.Nodes.JsonObject body, string name) =>
        body[name] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>What a failed send means for its entry: signed out for now or a failure that may pass waits; anything else is final.</summary>
    public static OutboxResult OutcomeOf(DatabaseException failure) =>
        failure.Status == 401 || failure.IsTransient || failure.InnerException is DatabaseException { IsTransient: true }
            ? OutboxResult.Retry(failure)
            : OutboxResult.Refused(failure.Message);
}
