namespace Stumpvale.Platform;

/// <summary>The first network's one shared rewarded video. Its events come on the network's worker threads.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    /// <summary>The video was watched to the end: the reward is earned.</summary>
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);
    /// <summary>True only when <see cref="Show"/> can start the video at once.</summary>
    bool IsLoaded();
    /// <summary>Main thread. Starts the loaded video; without one, nothing happens.</summary>
    void Show();
}
