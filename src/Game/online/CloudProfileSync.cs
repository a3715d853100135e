using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// Keeps a signed-in player's progress on the server, on "PersistantObject": at start, after a sign-in, and a few
/// seconds after anything the cloud profile holds changed here (a match, a purchase, a choice), it sends this
/// machine's profile (<see cref="CloudProfile.Build"/>) and takes the merged one back (<see cref="CloudProfile.Apply"/>).
/// Only while the server can be reached; a failure tries again later through the one retry path, its waits growing
/// with each failure in a row. A player who signs
/// out keeps what is on this machine. Nothing is done in a frame with nothing to send.
/// </summary>
public sealed class CloudProfileSync : Component
{
    /// <summary>Seconds of real time after a change before it is sent (several changes in a row go as one).</summary>
    public float SettleSeconds = 2f;
    /// <summary>
    /// How long after a failed merge it is tried again: from 15 s doubling to 5 min, with full jitter (so the games
    /// a server outage failed together do not all come back in the same second), never sooner than its Retry-After.
    /// </summary>
    public RetryPolicy Retry = new() { First = TimeSpan.FromSeconds(15), Longest = TimeSpan.FromMinutes(5) };

    bool _dirty = true;
    bool _lastFailed;
    int _failedRuns;
    float _retryIn;
    int _inFlight;
    float _since = float.MaxValue / 2;

    /// <summary>Something is being sent, or waits to be sent while the player is signed in to a server.</summary>
    public bool HasWork => Volatile.Read(ref _inFlight) == 1
        || (_dirty && Platform.Online.Profiles != null && GameConstants.IsFBLinked && GameConstants.UserID != "Blank" && Platform.Online.Login is { IsLoggedIn: true });

    /// <summary>Merges finished with the server in this run.</summary>
    public int Merges { get; private set; }

    /// <summary>Raised on the main loop after the merged profile was taken in.</summary>
    public static event Action? OnMerged;

    protected override void Start()
    {
        CloudProfile.Changed += MarkChanged;
        HandleFBLogin.OnUserLoggedIn += MarkChanged;
    }

    void MarkChanged()
    {
        if (!_dirty) _since = 0;
        _dirty = true;
    }

    protected override void Update()
    {
        if (!_dirty || Volatile.Read(ref _inFlight) == 1) return;
        _since += Time.unscaledDeltaTime;
        if (_since < (_lastFailed ? _retryIn : SettleSeconds)) return;
        var service = Platform.Online.Profiles;
        if (service == null || !GameConstants.IsFBLinked || GameConstants.UserID == "Blank") return;
        if (Platform.Online.Login is not { IsLoggedIn: true } || !Platform.Online.IsBoardReachable) return;
        Send(service);
    }

    void Send(HttpCloudProfile service)
    {
        _dirty = false;
        _since = 0;
        Volatile.Write(ref _inFlight, 1);
        string mine = CloudProfile.Build();
        var retry = Platform.Online.Outbox?.Retry ?? RetryPolicy.Default;
        _ = Task.Run(async () =>
        {
            try
            {
                string merged = await retry.RunAsync(c => service.MergeAsync(mine, c), maxAttempts: 3).ConfigureAwait(false);
                MainThread.Post(() => Merged(merged));
            }
            catch (DatabaseException ex) { MainThread.Post(() => Failed(ex)); }
        });
    }

    void Merged(string merged)
    {
        Volatile.Write(ref _inFlight, 0);
        if (IsDestroyed) return;
        _lastFailed = false;
        _failedRuns = 0;
        if (!CloudProfile.Apply(merged)) return;
        Merges++;
        Log.Info("The profile was merged with the server's");
        GameObject.Find("Main Camera")?.GetComponent<Frontend.MainMenuScript>()?.HandleCoins();
        OnMerged?.Invoke();
    }

    void Failed(DatabaseException ex)
    {
        Volatile.Write(ref _inFlight, 0);
        if (IsDestroyed) return;
        // Said once for a run of failures; the next change or the retry time sends again.
        if (!_lastFailed) Log.Info("The profile was not merged with the server's now: " + ex.Message);
        _lastFailed = true;
        _retryIn = (float)Retry.Delay(++_failedRuns, ex).TotalSeconds;
        _dirty = true;
    }

    protected override void OnDestroy()
    {
        CloudProfile.Changed -= MarkChanged;
        HandleFBLogin.OnUserLoggedIn -= MarkChanged;
    }
}
