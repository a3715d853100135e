using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>
/// Shows a small notice while the profile cannot be saved (the disk is full or the data folder read-only), and hides
/// it again as soon as saving comes back. Looked at every frame; the store retries the disk at each change.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string NoticeText = "Progress is not being saved";

    public GameObject PanelSaveNotice = null!;

    protected override void Start() => Show(!PlayerPrefs.IsSaving);

    protected override void Update()
    {
        bool show = !PlayerPrefs.IsSaving;
        if (show != PanelSaveNotice.activeSelf) Show(show);
    }

    void Show(bool show) => PanelSaveNotice.SetActive(show);

    /// <summary>The notice under the canvas: a strip at the bottom edge that lets touches through.</summary>
    public static SaveNotice Build(Transform canvas)
    {
        var holder = UiKit.Rect("SaveNotice", canvas).Stretch().gameObject;
        var panel = UiKit.Panel("PanelSaveNotice", holder.transform, new Vector2(0.5f, 0f), new Vector2(440, 34), new Vector2(0, 4), UiTheme.Red, 17);
        panel.GetComponent<Image>()!.raycastTarget = false;
        UiKit.Label("TxtSaveNotice", panel.transform, NoticeText, new Vector2(0.5f, 0.5f), new Vector2(430, 32), fontSize: 24, color: UiTheme.Cream, style: FontStyle.Bold).Centred();
        panel.SetActive(false);
        var notice = holder.AddComponent<SaveNotice>();
        notice.PanelSaveNotice = panel;
        return notice;
    }
}
