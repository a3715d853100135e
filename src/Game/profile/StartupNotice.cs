using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>
/// Something the start-up found that the player should know (the game stopped on an error last time, the data folder
/// was made by a newer game), shown once in a run on the first screen that has it, for a few seconds.
/// </summary>
public sealed class StartupNotice : Component
{
    public const float Seconds = 9f;

    public GameObject PanelStartupNotice = null!;
    public Text TxtStartupNotice = null!;

    protected override void Start()
    {
        var text = LaunchOptions.Notice;
        if (string.IsNullOrEmpty(text)) return;
        // Once a run: the next screen does not show it again.
        LaunchOptions.Notice = null;
        TxtStartupNotice.text = RichText.Escape(text);
        PanelStartupNotice.SetActive(true);
        Invoke(nameof(Hide), Seconds);
    }

    public void Hide() => PanelStartupNotice.SetActive(false);

    /// <summary>The notice under the canvas: a card near the top that lets touches through.</summary>
    public static StartupNotice Build(Transform canvas)
    {
        var holder = UiKit.Rect("StartupNotice", canvas).Stretch().gameObject;
        var panel = UiKit.Panel("PanelStartupNotice", holder.transform, new Vector2(0.5f, 1f), new Vector2(980, 230), new Vector2(0, -150), UiTheme.Room, 24);
        panel.GetComponent<Image>()!.raycastTarget = false;
        var text = UiKit.Label("TxtStartupNotice", panel.transform, "", new Vector2(0.5f, 0.5f), new Vector2(940, 200), fontSize: 32, color: UiTheme.Cream);
        text.Centred();
        panel.SetActive(false);
        var notice = holder.AddComponent<StartupNotice>();
        notice.PanelStartupNotice = panel;
        notice.TxtStartupNotice = text;
        return notice;
    }
}
