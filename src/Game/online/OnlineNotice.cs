using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// A banner at the top of every scene for what the online half has to tell the player (a daily match that came too
/// late for its board, a message the server published on the topic): each notice of the leaderboard service's queue
/// for <see cref="ShowSeconds"/> of real time, one after the other. Lets touches through; it takes whichever of its
/// places (under the top edge, lower, at the foot) covers least of what can be pressed when it shows.
/// </summary>
public sealed class OnlineNotice : Component
{
    public const float ShowSeconds = 6f;
    /// <summary>What the banner's three lines hold; a longer message is cut there (the desktop notification has it whole).</summary>
    public const int MaxShown = 150;

    public GameObject PanelOnlineNotice = null!;
    public Text TxtOnlineNotice = null!;
    public Frontend.ClearSpot? Place;

    HandleLB? _service;
    float _shownFor;

    protected override void Start()
    {
        _service = GameObject.Find(PersistentServices.ObjectName)?.GetComponent<HandleLB>();
        PanelOnlineNotice.SetActive(false);
    }

    protected override void Update()
    {
        if (PanelOnlineNotice.activeSelf)
        {
            _shownFor += Time.unscaledDeltaTime;
            if (_shownFor < ShowSeconds) return;
            PanelOnlineNotice.SetActive(false);
        }
        if (_service == null || _service.IsDestroyed || _service.Notices.Count == 0) return;
        Show(_service.Notices.Dequeue());
    }

    /// <summary>Shows one notice now, in the clearest of the banner's places.</summary>
    public void Show(string notice)
    {
        TxtOnlineNotice.text = RichText.Escape(Shortened(notice));
        _shownFor = 0;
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
