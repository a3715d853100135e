using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// A banner at the top of every scene for what the online half has to tell the player (a daily match that came too
/// late for its board, a message the server published on the topic): each notice of the leaderboard service's queue
/// for <see cref="ShowSeconds"/> of real time, one after the other. Lets touches through; it takes whichever of its
/// places (under the top edge, lower, at the foot) covers least of what can be pressed when it shows. Between notices,
/// while the server is slow or away, it says what the game waits for (<see cref="ServerWaitText"/>) until it answers.
/// </summary>
public sealed class OnlineNotice : Component
{
    public const float ShowSeconds = 6f;
    /// <summary>What the banner's three lines hold; a longer message is cut there (the desktop notification has it whole).</summary>
    public const int MaxShown = 150;

    public GameObject PanelOnlineNotice = null!;
    public Text TxtOnlineNotice = null!;
    public Frontend.ClearSpot? Place;

    /// <summary>Seconds of real time the server must go unanswered before the banner says so (a moment's hiccup is not news).</summary>
    public const float TroubleSeconds = 1.5f;

    HandleLB? _service;
    float _shownFor;
    float _troubleFor;
    bool _showingStatus;
    bool _onServer;
    // What the status line was built from: the text is made again only when one of them changes.
    (bool Reachable, bool Lost, int Waiting, string? What, int Seconds) _statusOf;

    protected override void Start()
    {
        _service = GameObject.Find(PersistentServices.ObjectName)?.GetComponent<HandleLB>();
        _onServer = Platform.Online.Database is { Address.Length: > 0 };
        PanelOnlineNotice.SetActive(false);
    }

    protected override void Update()
    {
        if (PanelOnlineNotice.activeSelf && !_showingStatus)
        {
            _shownFor += Time.unscaledDeltaTime;
            if (_shownFor < ShowSeconds) return;
            PanelOnlineNotice.SetActive(false);
        }
        if (_service != null && !_service.IsDestroyed && _service.Notices.Count > 0)
        {
            Show(_service.Notices.Dequeue());
            return;
        }
        ShowStatus();
    }

    // Between notices: what the game waits for while the server is slow or away, until it answers again.
    void ShowStatus()
    {
        // Only a server is waited for: the board in the data folder has no outage to tell (its failures are in the log).
        if (!_onServer)
        {
            if (_showingStatus) { _showingStatus = false; PanelOnlineNotice.SetActive(false); }
            return;
        }
        bool reachable = Platform.Online.IsBoardReachable;
        bool lost = _service is { IsDestroyed: false, IsBoardLost: true };
        int waiting = Platform.Online.Outbox?.Waiting ?? 0;
        string? what = null;
        var waited = TimeSpan.Zero;
        if (Platform.Online.Reachability is ServerReachability server && server.TryLongestWait(out var w, out waited) && waited >= ServerWaitText.SlowAfter) what = w;
        // A lost listener is said at once (it was connected, so this is news); no answer only after a moment, since
        // the first probe of a run has not ended yet in its first frames.
        bool trouble = !reachable || lost || what != null;
        _troubleFor = trouble ? _troubleFor + Time.unscaledDeltaTime : 0;
        if (!trouble || (!lost && _troubleFor < TroubleSeconds))
        {
            if (_showingStatus) { _showingStatus = false; PanelOnlineNotice.SetActive(false); }
            return;
        }
        var of = (reachable, lost, waiting, what, what == null ? 0 : (int)waited.TotalSeconds);
        if (_showingStatus && of == _statusOf) return;
        _statusOf = of;
        var text = ServerWaitText.Describe(reachable, lost, waiting, what, waited);
        if (text == null) return;
        bool wasShown = _showingStatus && PanelOnlineNotice.activeSelf;
        TxtOnlineNotice.text = RichText.Escape(text);
        _showingStatus = true;
        PanelOnlineNotice.SetActive(true);
        if (!wasShown) Place?.Choose();
    }

    /// <summary>Shows one notice now, in the clearest of the banner's places.</summary>
    public void Show(string notice)
    {
        TxtOnlineNotice.text = RichText.Escape(Shortened(notice));
        _shownFor = 0;
        _showingStatus = false;
        PanelOnlineNotice.SetActive(true);
        Place?.Choose();
    }

    /// <summary>The text as the banner shows it: whole up to <see cref="MaxShown"/> characters, else cut at a word with an ellipsis.</summary>
    public static string Shortened(string text)
    {
        text = text.ReplaceLineEndings(" ");
        if (text.Length <= MaxShown) return text;
        int cut = text.LastIndexOf(' ', MaxShown - 1);
        if (cut < MaxShown / 2) cut = MaxShown - 1;
        return text[..cut].TrimEnd() + "\u2026";
    }

    public static OnlineNotice Build(Transform canvas)
    {
        var holder = UiKit.Rect("OnlineNotice", canvas).Stretch().gameObject;
        var panel = UiKit.Panel("PanelOnlineNotice", holder.transform, new Vector2(0.5f, 1f), new Vector2(940, 150), new Vector2(0, -12), UiTheme.Panel, 22);
        panel.GetComponent<Image>()!.raycastTarget = false;
        var spot = panel.AddComponent<Frontend.ClearSpot>();
        Vector2 top = new(0.5f, 1f), foot = new(0.5f, 0f);
        spot.Anchors = [top, top, foot];
        spot.Offsets = [new(0, -12), new(0, -160), new(0, 40)];
        var text = UiKit.Label("TxtOnlineNotice", panel.transform, "", new Vector2(0.5f, 0.5f), new Vector2(900, 140), fontSize: 32, color: UiTheme.Cream).Centred();
        panel.SetActive(false);
        var notice = holder.AddComponent<OnlineNotice>();
        notice.PanelOnlineNotice = panel;
        notice.TxtOnlineNotice = text;
        notice.Place = spot;
        return notice;
    }
}
