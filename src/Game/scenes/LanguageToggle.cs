using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The commentary language's control, one look on the menu and on the settings screen: a dark track holding both
/// choices, the one in use lit green with dark lettering and a tick, the other cream on the bare track.
/// </summary>
public static class LanguageToggle
{
    /// <param name="anchor">Where the track sits in <paramref name="parent"/> (its pivot too).</param>
    public static CommentaryChoice Build(Transform parent, string englishName, string hindiName, Vector2 anchor, Vector2 size, Action english, Action hindi)
    {
        var track = UiKit.Panel("LanguageTrack", parent, anchor, size, default, UiTheme.Ink, size.Y / 2);
        track.GetComponent<Image>()!.raycastTarget = false;
        var choice = track.AddComponent<CommentaryChoice>();
        float inset = 8, w = (size.X - inset * 3) / 2, h = size.Y - inset * 2;
        var a = Choice(track.transform, englishName, "English", new Vector2(inset + w / 2, 0), new Vector2(w, h));
        var b = Choice(track.transform, hindiName, "Hindi", new Vector2(inset * 2 + w * 1.5f, 0), new Vector2(w, h));
        a.onClick.AddListener(() => { english(); choice.Refresh(); });
        b.onClick.AddListener(() => { hindi(); choice.Refresh(); });
        choice.BtnLanguages = [a.GetComponent<Image>(), b.GetComponent<Image>()];
        choice.Captions = [a.transform.Find("Text")!.gameObject.GetComponent<Text>(), b.transform.Find("Text")!.gameObject.GetComponent<Text>()];
        choice.Chosen = UiTheme.Chosen;
        choice.NotChosen = Color.clear;
        choice.ChosenText = UiTheme.Cream;
        choice.NotChosenText = UiTheme.Cream.WithAlpha(0.75f);
        return choice;
    }

    static Button Choice(Transform track, string name, string caption, Vector2 x, Vector2 size)
    {
        var b = UiKit.Button(name, track, "", new Vector2(0f, 0.5f), size, x, SharedPieces.Tap, Color.clear);
        b.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        b.GetComponent<Image>()!.cornerRadius = size.Y / 2;
        var label = UiKit.Label("Text", b.transform, caption, new Vector2(0.5f, 0.5f), size - new Vector2(16, 8), default, 44, UiTheme.Cream, style: FontStyle.Bold);
        label.outlineColor = UiTheme.Ink;
        return b;
    }
}
