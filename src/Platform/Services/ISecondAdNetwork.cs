namespace Stumpvale.Platform;

/// <summary>The second ad network: placements that are ready or not, shown with a result.</summary>
public interface ISecondAdNetwork
{
    void Initialize(string gameId);
    /// <summary>True only when <see cref="Show"/> can start the placement at once.</summary>
    bool IsReady(string placementId);
    /// <summary>Main thread. Shows the placement; its result goes to the options' callback.</summary>
    void Show(string placementId, ShowOptions options);
}
