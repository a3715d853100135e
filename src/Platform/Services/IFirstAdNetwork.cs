namespace Stumpvale.Platform;

/// <summary>The first ad network: an interstitial per ad unit and the shared rewarded video.</summary>
public interface IFirstAdNetwork
{
    void Initialize(string appId);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardBasedVideoAd RewardBasedVideo { get; }
}
