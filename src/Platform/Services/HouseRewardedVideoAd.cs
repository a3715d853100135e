/*
 * Runs one slot for rewarded videos, whatever ad unit is asked for. LoadAd has the network check
 * the request and fill the slot; Show passes the slot's creative to the video player and raises
 * opening, then started. The player reports once, on closing, whether the clip was watched
 * through, and that answer decides whether a reward comes before the closed event.
 */
namespace Stumpvale.Platform;

/// <summary>The house network's shared rewarded video: a full-screen clip that rewards only when watched to the end.</summary>
public sealed class HouseRewardedVideoAd : IRewardBasedVideoAd
{
    readonly HouseFirstAdNetwork _network;
    readonly HouseAdSlot _slot;

    internal HouseRewardedVideoAd(HouseFirstAdNetwork network)
    {
        _network = network;
        _slot = new HouseAdSlot("rewarded video", AdFormat.RewardedVideo, network.Options.Creatives);
    }

    public HouseAdSlot Slot => _slot;
    /// <summary>The ad unit of the last load request.</summary>
    public string AdUnitId { get; private set; } = "";

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    // Nothing in a house ad leads out of the game, so this never fires.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Stored before the load, with null turned into an empty string, which the network then
        // reports as a missing ad unit through OnAdFailedToLoad.
        AdUnitId = adUnitId ?? "";
        _network.Load(_slot, AdUnitId, "rewarded video", () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            error => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
    }

    public bool IsLoaded() => _slot.IsLoaded;

    public void Show()
    {
        if (!MainThread.IsCurrent) { MainThread.Post(Show); return; }
        if (!_slot.TryShow(out var creative))
        {
            Log.Warning("Rewarded video not shown: none is loaded");
            return;
        }
        var o = _network.Options;
        // The callback runs when the player closes, not when the countdown ends: a 15 s clip
        // closed at 14.9 s gives false, and one left open past 15 s rewards only once closed.
        HouseVideoPlayer.Open(creative, o.VideoSeconds, o.SoundOn(), watched =>
        {
            _slot.Finished();
            AdCallbacks.Raise(watched ? "rewarded video rewarded and closed" : "rewarded video closed", () =>
            {
                // Both events go out in one callback, reward first, so a close handler can already
                // rely on the reward having been announced.
                if (watched) OnAdRewarded?.Invoke(this, new Reward("revival", 1));
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            });
        });
        AdCallbacks.Raise("rewarded video opening", () =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }
}
