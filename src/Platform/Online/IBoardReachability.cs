namespace Stumpvale.Platform;

/// <summary>
/// Whether the leaderboard's board can be reached now. Reading it never waits: the board connection keeps the answer
/// current in the background, so a frame can ask it as often as it likes.
/// </summary>
public interface IBoardReachability
{
    bool IsReachable { get; }
}
