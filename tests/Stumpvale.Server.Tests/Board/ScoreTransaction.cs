using System.Text.Json.Nodes;
using Stumpvale.Platform;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// The leaderboard's score transaction as the game writes it, with its two mends: the player mark is cleared at the
/// start of every run, and a player not on a full board whose total is below the lowest stored score is not written.
/// </summary>
sealed class ScoreTransaction(string playerId, string name, string email, long score)
{
    public const int LeaderBoardSize = 100;

    public readonly string PlayerId = playerId;
    public readonly string Name = name;
    public readonly string Email = email;
    public long PlayerScore = score;
    public int IsScorePresent;
    public bool IsPlayerPresent;
    public int Runs;

    public TransactionResult Run(JsonNode? value)
    {
        Runs++;
        IsPlayerPresent = false;
        JsonNode? lowestEntry = null, oldEntry = null;
        var list = value switch
        {
            null => new JsonArray(),
            JsonArray a => a,
            _ => throw new InvalidDataException("FBLeaders does not hold a list"),
        };
        long lowest = long.MaxValue, stored = 0;
        foreach (var e in list)
        {
            if (e is not JsonObject r) continue;
            long s = r["score"]?.GetValue<long>() ?? throw new InvalidDataException("a record without a score");
            var idNode = r["id"] ?? throw new InvalidDataException("a record without an id");
            string d = idNode.GetValue<string>();
            if (s < lowest) { lowestEntry = r; lowest = s; }
            if (d == PlayerId)
            {
                if (s > PlayerScore) { PlayerScore = s; IsScorePresent = 1; }
                IsPlayerPresent = true;
                oldEntry = r;
                stored = s;
            }
        }
        var record = new JsonObject { ["score"] = PlayerScore, ["name"] = Name, ["email"] = Email, ["id"] = PlayerId };
        long p = PlayerScore;
        if (IsPlayerPresent)
        {
            if (p < lowest) return TransactionResult.Abort();
            if (p > stored) { list.Remove(oldEntry); list.Add(record); }
            return TransactionResult.Success(list);
        }
        if (list.Count < LeaderBoardSize) list.Add(record);
        else
        {
            if (p < lowest) return TransactionResult.Abort();
            list.Remove(lowestEntry);
            list.Add(record);
        }
        return TransactionResult.Success(list);
    }
}
