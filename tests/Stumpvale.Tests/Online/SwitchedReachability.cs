using Stumpvale.Platform;

namespace Stumpvale.Tests.Online;

/// <summary>A board's reachability a test sets by hand.</summary>
sealed class SwitchedReachability : IBoardReachability
{
    public volatile bool Reachable = true;
    public bool IsReachable => Reachable;
}
