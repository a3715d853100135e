using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// A banner at the top of every scene for what the online half has to tell the player (a daily match that came too
/// late for its board, a message the server published on the topic): each notice of the leaderboard service's queue
/// for <see cref="ShowSeconds"/> of real time, one after the other. Lets touches through.
/// </summary>
public sealed class OnlineNotice : Component
{
    public const float ShowSeconds = 6f;

    public GameObject PanelOnlineNotice = null!;
    public Text TxtOnlineNotice = null!;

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
        TxtOnlineNotice.text = RichText.Escape(_service.Notices.Dequeue());
        _shownFor = 0;
        PanelOnlineNotice.SetActive(true);
    }

    public static OnlineNotice Build(Transform canvas)
    {
        var holder = UiKit.Rect("OnlineNotice", canvas).Stretch().gameObject;
        var panel = UiKit.Panel("PanelOnlineNotice", holder.transform, new Vector2(0.5f, 1f), new Vector2(940, 150), new Vector2(0, -12), UiTheme.Panel, 22);
        panel.GetComponent<Image>()!.raycastTarget = false;
        var text = UiKit.Label("TxtOnlineNotice", panel.transform, "", new Vector2(0.5f, 0.5f), new Vector2(900, 140), fontSize: 32, color: UiTheme.Cream).Centred();
        panel.SetActive(false);
        var notice = holder.AddComponent<OnlineNotice>();
        notice.PanelOnlineNotice = panel;
        notice.TxtOnlineNotice = text;
        return notice;
    }
}
