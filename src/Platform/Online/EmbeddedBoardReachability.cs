namespace Stumpvale.Platform;

/// <summary>The embedded board in the data folder: always there, network or not.</summary>
public sealed class EmbeddedBoardReachability : IBoardReachability
{
    public static readonly EmbeddedBoardReachability Instance = new();
    public bool IsReachable => true;
}
