using System.Globalization;
using System.Text.Json.Nodes;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The board of one day's challenge, "DailyLeaders_yyyy-MM-dd" at the root of the realtime database: the same
/// records ("score", "name", "email", "id") and the same transaction rules as the main board "FBLeaders" (top 100,
/// a player's own record replaced only by a higher score, a newcomer below a full board's lowest not written).
/// A new day is a new key, so it starts empty.
/// </summary>
public static class DailyBoard
{
    /// <summary>
    /// Writes the day's counted score of the player with the board's transaction, off the main loop. With a server,
    /// the score goes into the outbox first (kept on disk) and is sent from there when the server answers.
    /// </summary>
    public static Task<bool> Submit(DateOnly day, long score, string id, string name, string email)
    {
        if (Platform.Online.Outbox is { } outbox)
        {
            var payload = new JsonObject { ["day"] = DailyChallenge.DayText(day), ["score"] = score, ["name"] = name, ["email"] = email, ["id"] = id };
            try
            {
                outbox.Add(OutboxKinds.Daily, payload.ToJsonString());
                return Task.FromResult(true);
            }
            catch (Exception ex) when (ex is DatabaseException or IOException or ObjectDisposedException)
            {
                Log.Error($"The day's score could not be kept for sending ({ex.Message}); it is sent now");
            }
        }
        return Write(day, score, id, name, email);
    }

    /// <summary>The outbox's sender of a day's score: the board's transaction, or too late when its day has closed.</summary>
    public static async Task<OutboxResult> Send(OutboxEntry entry, CancellationToken cancel)
    {
        var p = OutboxKinds.BodyOf(entry);
        if (p == null || OutboxKinds.Number(p, "score") is not long score
            || !DateOnly.TryParseExact(OutboxKinds.Text(p, "day"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return OutboxResult.Refused("not a day's score");
        var today = DateOnly.FromDateTime(WallClock.UtcNow.UtcDateTime);
        if (DailyChallenge.IsBoardClosed(day, today)) return OutboxResult.Refused(TooLate);
        var db = Platform.Online.Database;
        if (db == null) return OutboxResult.Refused("no leaderboard database is set up");
        var entryRecord = new JsonObject { ["score"] = score, ["name"] = OutboxKinds.Text(p, "name") ?? "", ["email"] = OutboxKinds.Text(p, "email") ?? "", ["id"] = OutboxKinds.Text(p, "id") ?? "" };
        try
        {
            await db.Child(DailyChallenge.BoardKeyOf(day)).RunTransaction(current => Place(current, entryRecord)).ConfigureAwait(false);
            return OutboxResult.Sent;
        }
        // The server closes a day's board on its own clock: refused now, the day is over there. (A 403 for another
        // reason, a suspended account, leaves with that reason.)
        catch (DatabaseException ex) when (ex.Status == 403 && day != today && ex.Message.Contains("is closed", StringComparison.Ordinal))
        {
            return OutboxResult.Refused(TooLate);
        }
        catch (DatabaseException ex) { return OutboxKinds.OutcomeOf(ex); }
    }

    /// <summary>The reason a day's score that arrived after its board closed leaves the outbox.</summary>
    public const string TooLate = "too late: that day's board has closed";

    static Task<bool> Write(DateOnly day, long score, string id, string name, string email)
    {
        var db = Platform.Online.Database;
        if (db == null)
        {
            Log.Warning("No leaderboard database is set up; the day's score is not sent");
            return Task.FromResult(false);
        }
        var entry = new JsonObject { ["score"] = score, ["name"] = name, ["email"] = email, ["id"] = id };
        string key = DailyChallenge.BoardKeyOf(day);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Attempting to add the day's score {0} {1} to {2}", name, score, key));
        Task<TransactionOutcome> task;
        try { task = db.Child(key).RunTransaction(current => Place(current, entry)); }
        catch (Exception ex) when (ex is ObjectDisposedException or DatabaseException)
        {
            Log.Info(ex.ToString());
            return Task.FromResult(false);
        }
        return task.ContinueWith(t =>
        {
            if (t.Exception != null)
            {
                Log.Info(t.Exception.InnerException?.ToString() ?? t.Exception.ToString());
                return false;
            }
            return t.Result.Committed;
        }, TaskScheduler.Default);
    }

    /// <summary>One run of the transaction on the freshest value of the day's board.</summary>
    public static TransactionResult Place(JsonNode? current, JsonObject entry)
    {
        JsonArray list;
        switch (current)
        {
            case null: list = new JsonArray(); break;
            case JsonArray a: list = a; break;
            default:
                Log.Warning("A day's board holds something other than a list; the score is not written");
                return TransactionResult.Abort();
        }
        string id = (string)entry["id"]!;
        long score = (long)entry["score"]!;
        JsonObject? own = null, lowestEntry = null;
        long lowest = long.MaxValue, stored = 0;
        foreach (var element in list)
        {
            if (element is not JsonObject record) continue;
            if (record["score"] is not JsonValue sv || !sv.TryGetValue<long>(out long s))
            {
                Log.Warning($"A day's board record has no whole-number \"score\"; the score is not written: {record.ToJsonString()}");
                return TransactionResult.Abort();
            }
            if (s < lowest) { lowest = s; lowestEntry = record; }
            if (record["id"] is JsonValue iv && iv.TryGetValue<string>(out var rid) && rid == id) { own = record; stored = s; }
        }
        var fresh = (JsonObject)entry.DeepClone();
        if (own != null)
        {
            // A higher score of the same day from another machine stays.
            if (score <= stored) return TransactionResult.Abort();
            list.Remove(own);
            list.Add((JsonNode)fresh);
            return TransactionResult.Success(list);
        }
        if (list.Count < HandleLB.LeaderBoardSize)
        {
            list.Add((JsonNode)fresh);
            return TransactionResult.Success(list);
        }
        if (score < lowest) return TransactionResult.Abort();
        list.Remove(lowestEntry);
        list.Add((JsonNode)fresh);
        return TransactionResult.Success(list);
    }
}
