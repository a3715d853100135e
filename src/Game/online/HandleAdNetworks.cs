using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The ads of the whole run: the first network's interstitial and rewarded video, the second network's rewarded
/// placement as the fallback. The match asks through <see cref="SwipeScript.ShowAdmobRewardedAd"/>; a reward comes
/// back as <see cref="IsUserRewarded"/>, raised on the main loop by the per-frame step. One instance, on an object
/// that survives scene loads.
/// </summary>
public sealed class HandleAdNetworks : Component
{
    public delegate void CheckForRewards();

    /// <summary>A rewarded video was watched to the end. Raised on the main loop only.</summary>
    public static event CheckForRewards? IsUserRewarded;

    public string appId = "";
    public string interstID = "";
    public string rewardedID = "";
    public IInterstitialAd? interstitialAd;
    public IRewardBasedVideoAd? rewardBasedVideoAd;
    /// <summary>A reward waits to be announced. Set by the networks' threads, read by the frame.</summary>
    public volatile bool IsRewarded;

    /// <summary>The second network's game identifier and its rewarded placement.</summary>
    public string secondGameId = "";
    public string rewardedPlacement = "rewardedVideo";

    bool _subscribed;

    /// <summary>Announces a reward to whoever listens; nothing happens without a listener.</summary>
    public static void RaiseUserRewarded() => IsUserRewarded?.Invoke();

    /// <summary>How many handlers listen (tests check that leaving the match unsubscribes).</summary>
    public static int RewardListenerCount => IsUserRewarded?.GetInvocationList().Length ?? 0;

    protected override void Start()
    {
        var first = AdNetworks.First;
        first.Initialize(appId);

        interstitialAd = first.CreateInterstitial(interstID);
        interstitialAd.OnAdLoaded += InterstitialAd_OnAdLoaded;
        interstitialAd.OnAdClosed += InterstitialAd_OnAdClosed;
        RequestIntestitialAd();

        rewardBasedVideoAd = first.RewardBasedVideo;
        rewardBasedVideoAd.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideoAd.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideoAd.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideoAd.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideoAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideoAd.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideoAd.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardedVideo();

        AdNetworks.Second.Initialize(secondGameId);

        SwipeScript.ShowAdmobRewardedAd += SwipeScript_ShowAdmobRewardedAd;
        _subscribed = true;
    }

    protected override void Update()
    {
        if (IsRewarded)
        {
            IsUserRewarded?.Invoke();
            IsRewarded = false;
        }
    }

    // The run's one instance never lets go while the run lasts; when its engine ends (a test, a new host) it must
    // not leave handlers of a dead component on static events and shared networks.
    protected override void OnDestroy()
    {
        if (_subscribed) SwipeScript.ShowAdmobRewardedAd -= SwipeScript_ShowAdmobRewardedAd;
        _subscribed = false;
        if (interstitialAd != null)
        {
            interstitialAd.OnAdLoaded -= InterstitialAd_OnAdLoaded;
            interstitialAd.OnAdClosed -= InterstitialAd_OnAdClosed;
        }
        if (rewardBasedVideoAd != null)
        {
            rewardBasedVideoAd.OnAdLoaded -= HandleRewardBasedVideoLoaded;
            rewardBasedVideoAd.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideoAd.OnAdOpening -= HandleRewardBasedVideoOpened;
            rewardBasedVideoAd.OnAdStarted -= HandleRewardBasedVideoStarted;
            rewardBasedVideoAd.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideoAd.OnAdClosed -= HandleRewardBasedVideoClosed;
            rewardBasedVideoAd.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }
    }

    public void SwipeScript_ShowAdmobRewardedAd() => ShowRewardedAd();

    /// <summary>Shows the interstitial when one is loaded, else loads one. No code of the game calls it.</summary>
    public void ShowInterstitialAd()
    {
        if (interstitialAd == null) return;
        if (interstitialAd.IsLoaded()) interstitialAd.Show();
        else RequestIntestitialAd();
    }

    /// <summary>The first network's video when loaded, else the second's placement when ready, else a new load and no video.</summary>
    public void ShowRewardedAd()
    {
        if (rewardBasedVideoAd == null) return;
        if (rewardBasedVideoAd.IsLoaded())
        {
            rewardBasedVideoAd.Show();
            return;
        }
        var second = AdNetworks.Second;
        if (second.IsReady(rewardedPlacement))
        {
            second.Show(rewardedPlacement, new ShowOptions { resultCallback = HandleShowResult });
            return;
        }
        Log.Info("No rewarded video is ready on either network; loading one");
        RequestRewardedVideo();
    }

    public void RequestIntestitialAd() => interstitialAd?.LoadAd(new AdRequest.Builder().Build());

    public void RequestRewardedVideo() => rewardBasedVideoAd?.LoadAd(new AdRequest.Builder().Build(), rewardedID);

    // ---- the networks' callbacks: on their worker threads; they only set the flag or start a load ----

    public void InterstitialAd_OnAdLoaded(object? sender, EventArgs args) { }

    public void InterstitialAd_OnAdClosed(object? sender, EventArgs args) => RequestIntestitialAd();

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) { }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Warning($"Rewarded video failed to load: {args.Message}");

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) { }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) { }

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) => IsRewarded = true;

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => RequestRewardedVideo();

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) { }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished: IsRewarded = true; break;
            case ShowResult.Skipped: Log.Warning("Video was skipped - Do NOT reward the player"); break;
            case ShowResult.Failed: Log.Error("Video failed to show"); break;
        }
    }
}
