namespace Stumpvale.Platform;

/// <summary>What an ad load asks for. The default request carries no keywords, test devices or extras.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>The reward of a rewarded video watched to the end.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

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

/// <summary>The first ad network: an interstitial per ad unit and the shared rewarded video.</summary>
public interface IFirstAdNetwork
{
    void Initialize(string appId);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>How a placement of the second network is shown; the result callback comes on a worker thread.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}

/// <summary>The second ad network: placements that are ready or not, shown with a result.</summary>
public interface ISecondAdNetwork
{
    void Initialize(string gameId);
    /// <summary>True only when <see cref="Show"/> can start the placement at once.</summary>
    bool IsReady(string placementId);
    /// <summary>Main thread. Shows the placement; its result goes to the options' callback.</summary>
    void Show(string placementId, ShowOptions options);
}

/// <summary>The two ad networks of this run; the host installs them before the first scene.</summary>
public static class AdNetworks
{
    static IFirstAdNetwork? _first;
    static ISecondAdNetwork? _second;

    public static IFirstAdNetwork First => _first ?? throw new InvalidOperationException("No first ad network: the host installs the ad networks first.");
    public static ISecondAdNetwork Second => _second ?? throw new InvalidOperationException("No second ad network: the host installs the ad networks first.");
    public static bool IsInstalled => _first != null && _second != null;

    public static void Use(IFirstAdNetwork first, ISecondAdNetwork second)
    {
        _first = first;
        _second = second;
    }

    public static void Clear()
    {
        _first = null;
        _second = null;
    }
}
