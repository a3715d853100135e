namespace Stumpvale.Platform;

public enum AdFormat { Interstitial, RewardedVideo }

/// <summary>One picture of an ad and the line under it.</summary>
public sealed record AdSlide(Sprite? Picture, string Caption, Color Background);

/// <summary>What a house ad shows: a headline over a run of pictures, with a sound track.</summary>
public sealed record AdCreative(string Name, string Headline, IReadOnlyList<AdSlide> Slides, AudioClip? Sound, Color Accent);

/// <summary>Makes the creatives of the house ads. Called on a worker thread; may take its time.</summary>
public interface IAdCreativeSource
{
    AdCreative Build(AdFormat format, int serial, CancellationToken cancel);
}

/// <summary>How the house networks behave.</summary>
public sealed record HouseAdOptions
{
    public required IAdCreativeSource Creatives { get; init; }
    /// <summary>Length of a rewarded video in seconds of wall time.</summary>
    public float VideoSeconds { get; init; } = 15f;
    /// <summary>Seconds before an interstitial offers its close control.</summary>
    public float InterstitialCloseAfter { get; init; } = 3f;
    /// <summary>Asked at each show: whether the ad plays its sound.</summary>
    public Func<bool> SoundOn { get; init; } = static () => true;
    /// <summary>The placements the second network serves.</summary>
    public IReadOnlyList<string> Placements { get; init; } = ["rewardedVideo"];
}

/// <summary>
/// One ad's load cycle: idle, loading (the creative is made on a worker thread), loaded, showing, then idle again.
/// "Loaded" holds only with a finished creative in hand, so a show can start at once. Thread-safe.
/// </summary>
public sealed class HouseAdSlot(string name, AdFormat format, IAdCreativeSource source)
{
    public enum State { Idle, Loading, Loaded, Showing }

    readonly object _lock = new();
    State _state;
    AdCreative? _creative;
    int _serial;

    public string Name { get; } = name;
    public State Current { get { lock (_lock) return _state; } }
    public bool IsLoaded => Current == State.Loaded;
    /// <summary>Load requests received, including those that found a load already going or done.</summary>
    public int LoadRequests { get; private set; }
    /// <summary>Loads really started (a creative was asked for).</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>Starts a load unless one is going or done; the outcome arrives on a worker thread.</summary>
    public void Load(Action loaded, Action<string> failed)
    {
        int serial;
        lock (_lock)
        {
            LoadRequests++;
            if (_state != State.Idle) return;
            _state = State.Loading;
            serial = ++_serial;
            LoadsStarted++;
        }
        Task.Run(() =>
        {
            AdCreative? made = null;
            string? error = null;
            try
            {
                made = source.Build(format, serial, CancellationToken.None);
                if (made.Slides.Count == 0) { made = null; error = "the creative has no pictures"; }
            }
            catch (Exception ex) { error = ex.Message; }
            lock (_lock)
            {
                _creative = made;
                _state = made != null ? State.Loaded : State.Idle;
            }
            if (made != null) loaded();
            else failed(error ?? "no creative");
        });
    }

    /// <summary>Takes the loaded creative for a show; false when none is loaded.</summary>
    public bool TryShow(out AdCreative creative)
    {
        lock (_lock)
        {
            creative = _creative!;
            if (_state != State.Loaded) return false;
            _state = State.Showing;
            _creative = null;
            return true;
        }
    }

    /// <summary>The show ended; the next show needs a new load.</summary>
    public void Finished()
    {
        lock (_lock) if (_state == State.Showing) _state = State.Idle;
    }
}

/// <summary>Runs a network's callbacks on a worker thread, as an outside ad service would call back.</summary>
static class AdCallbacks
{
    public static void Raise(string what, Action call)
    {
        Task.Run(() =>
        {
            try { call(); }
            catch (Exception ex) { Log.Exception(ex, $"Ad callback '{what}' failed"); }
        });
    }
}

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
        if (!MainThread.IsCurrent) { MainThread.Post(Show); return; }
        if (!_slot.TryShow(out var creative))
        {
            Log.Warning("Interstitial not shown: none is loaded");
            return;
        }
        HouseAdCard.Open(creative, _network.Options.InterstitialCloseAfter, () =>
        {
            _slot.Finished();
            AdCallbacks.Raise("interstitial closed", () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        });
        AdCallbacks.Raise("interstitial opening", () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}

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
        HouseVideoPlayer.Open(creative, o.VideoSeconds, o.SoundOn(), watched =>
        {
            _slot.Finished();
            AdCallbacks.Raise(watched ? "rewarded video rewarded and closed" : "rewarded video closed", () =>
            {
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
        if (_gameId != null) return;
        _gameId = gameId;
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

    public bool IsReady(string placementId) => SlotOf(placementId)?.IsLoaded ?? false;

    public void Show(string placementId, ShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!MainThread.IsCurrent) { MainThread.Post(() => Show(placementId, options)); return; }
        var slot = SlotOf(placementId);
        if (slot == null || !slot.TryShow(out var creative))
        {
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
