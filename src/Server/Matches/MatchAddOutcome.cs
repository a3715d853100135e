namespace Stumpvale.Server.Matches;

public enum MatchAddOutcome
{
    Added,
    /// <summary>A match with this id is kept already (the same record sent again).</summary>
    Existing,
    /// <summary>The player's daily challenge of that day is kept already: the day's ticket is used.</summary>
    DayTaken,
    /// <summary>The player's match on that seed is kept already.</summary>
    SeedUsed,
}
