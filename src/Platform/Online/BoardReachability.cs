namespace Stumpvale.Platform;

/// <summary>
/// Whether the leaderboard's board can be reached now. Reading it never waits: the board connection keeps the answer
/// current in the background, so a frame can ask it as often as it likes.
/// </summary>
public interface IBoardReachability
{
    bool IsReachable { get; }
}

/// <summary>The embedded board in the data folder: always there, network or not.</summary>
public sealed class EmbeddedBoardReachability : IBoardReachability
{
    public static readonly EmbeddedBoardReachability Instance = new();
    public bool IsReachable => true;
}
