namespace Stumpvale.Platform;

/// <summary>The first ad network on the desktop: house ads made from the game's own pictures, shown in-game.</summary>
public sealed class HouseFirstAdNetwork(HouseAdOptions options) : IFirstAdNetwork
{
    HouseRewardedVideoAd? _video;
    volatile string? _appId;

    public HouseAdOptions Options { get; } = options;
    public string? AppId => _appId;

    public void Initialize(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            Log.Error("First ad network: no application identifier; it serves no ads");
            return;
        }
        _appId = appId;
        Log.Info($"First ad network ready for application {appId}");
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(this, adUnitId ?? "");

    public IRewardBasedVideoAd RewardBasedVideo => _video ??= new HouseRewardedVideoAd(this);

    /// <summary>Loads an ad of this network into its slot, or says at once (on a worker) why it cannot.</summary>
    internal void Load(HouseAdSlot slot, string adUnitId, string what, Action loaded, Action<string> failed)
    {
        string? why = _appId == null ? "the network is not initialised with an application identifier"
            : string.IsNullOrWhiteSpace(adUnitId) ? "no ad unit identifier" : null;
        if (why != null) AdCallbacks.Raise(what + " failed to load", () => failed(why));
        else slot.Load(loaded, failed);
    }
}
