/*
 * Keeps a slot for each configured placement, found by its exact, case-sensitive identifier.
 * Initialize creates the slots and starts their loads; Show plays a loaded one, reports the result
 * to the options' callback and loads the placement again. The lock guards the dictionary lookups,
 * not the work done on a slot afterwards.
 */
namespace Stumpvale.Platform;

/// <summary>The second ad network on the desktop: its placements load by themselves once it is initialised.</summary>
public sealed class HouseSecondAdNetwork(HouseAdOptions options) : ISecondAdNetwork
{
    readonly Dictionary<string, HouseAdSlot> _slots = new(StringComparer.Ordinal);
    volatile string? _gameId;

    public HouseAdOptions Options { get; } = options;
    public string? GameId => _gameId;

    public void Initialize(string gameId)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Log.Error("Second ad network: no game identifier; it serves no ads");
            return;
        }
        // A repeated call changes nothing: going on would replace slots that may be loaded or
        // showing.
        if (_gameId != null) return;
        _gameId = gameId;
        // The slots are all registered before the first load starts, because LoadPlacement looks
        // its slot up here and does nothing when there is none.
        lock (_slots)
            foreach (var p in Options.Placements)
                _slots[p] = new HouseAdSlot("placement " + p, AdFormat.RewardedVideo, Options.Creatives);
        Log.Info($"Second ad network ready for game {gameId}");
        foreach (var p in Options.Placements) LoadPlacement(p);
    }

    public HouseAdSlot? SlotOf(string placementId)
    {
        lock (_slots) return _slots.GetValueOrDefault(placementId);
    }

    void LoadPlacement(string placementId) =>
        SlotOf(placementId)?.Load(static () => { }, error => Log.Warning($"Second ad network: placement '{placementId}' did not load ({error})"));

    /// <summary>
    /// False also for an unknown placement, and before Initialize has made the slots.
    /// </summary>
    public bool IsReady(string placementId) => SlotOf(placementId)?.IsLoaded ?? false;

    public void Show(string placementId, ShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!MainThread.IsCurrent) { MainThread.Post(() => Show(placementId, options)); return; }
        var slot = SlotOf(placementId);
        if (slot == null || !slot.TryShow(out var creative))
        {
            // A known placement that was not loaded gets a new load, so a later Show can succeed;
            // an unknown one only reports Failed.
            if (slot != null) LoadPlacement(placementId);
            AdCallbacks.Raise("show result", () => options.resultCallback?.Invoke(ShowResult.Failed));
            return;
        }
        HouseVideoPlayer.Open(creative, Options.VideoSeconds, Options.SoundOn(), watched =>
        {
            slot.Finished();
            AdCallbacks.Raise("show result", () => options.resultCallback?.Invoke(watched ? ShowResult.Finished : ShowResult.Skipped));
            // Ready for the next show, as a placement reloads after each one.
            LoadPlacement(placementId);
        });
    }
}
