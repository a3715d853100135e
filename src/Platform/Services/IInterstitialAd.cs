namespace Stumpvale.Platform;

/// <summary>A full-screen interstitial of the first network. Its events come on the network's worker threads.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request);
    /// <summary>True only when <see cref="Show"/> can put the ad on the screen at once.</summary>
    bool IsLoaded();
    /// <summary>Main thread. Shows the loaded ad; without one, nothing happens.</summary>
    void Show();
}
