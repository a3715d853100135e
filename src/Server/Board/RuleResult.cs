namespace Stumpvale.Server.Board;

/// <summary>What a check of a write decided: the value to store (with the other players' addresses put back), or a refusal.</summary>
public sealed record RuleResult(bool Accepted, int Status, string Reason, string? Json, long? PlayerScore)
{
    /// <summary>Refused because the score is below the lowest of a full board: the game's own transaction gives up there.</summary>
    public bool BelowFullBoard { get; init; }

    public static RuleResult Refuse(int status, string reason) => new(false, status, reason, null, null);
}
