namespace Stumpvale.Server.Matches;

public enum MatchState : byte
{
    /// <summary>Kept, not played yet.</summary>
    Pending = 0,
    /// <summary>Played again, it ends as it claims.</summary>
    Verified = 1,
    /// <summary>Played again, it does not (or it could not be played).</summary>
    Refused = 2,
}
