/*
 * Ties one ad unit's slot to the events a caller listens to. LoadAd goes through the network,
 * which fails the request when it has no application identifier or the unit is blank, and
 * otherwise passes it to the slot. Show gets a creative from the slot, opens the card and raises
 * opening; closing the card finishes the slot, then raises closed.
 */
namespace Stumpvale.Platform;

/// <summary>An interstitial of the house network: a full-screen card with a close control after a few seconds.</summary>
public sealed class HouseInterstitialAd : IInterstitialAd
{
    readonly HouseFirstAdNetwork _network;
    readonly HouseAdSlot _slot;

    internal HouseInterstitialAd(HouseFirstAdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
        _slot = new HouseAdSlot("interstitial " + adUnitId, AdFormat.Interstitial, network.Options.Creatives);
    }

    public string AdUnitId { get; }
    public HouseAdSlot Slot => _slot;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _network.Load(_slot, AdUnitId, "interstitial", () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            error => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
    }

    public bool IsLoaded() => _slot.IsLoaded;

    public void Show()
    {
        // Off the main thread the call only queues itself, so a missing ad is logged later, when
        // the posted call runs.
        if (!MainThread.IsCurrent) { MainThread.Post(Show); return; }
        if (!_slot.TryShow(out var creative))
        {
            Log.Warning("Interstitial not shown: none is loaded");
            return;
        }
        HouseAdCard.Open(creative, _network.Options.InterstitialCloseAfter, () =>
        {
            // The slot is finished before the event is raised, so a close handler that asks for
            // the next ad meets a slot done with this one.
            _slot.Finished();
            AdCallbacks.Raise("interstitial closed", () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        });
        AdCallbacks.Raise("interstitial opening", () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}
