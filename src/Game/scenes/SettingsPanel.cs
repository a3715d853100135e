using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The settings screen "PanelSettings", the same in the menu and the match: three volume sliders, the switches, the
/// window and comfort settings, the commentary language, the player's data on the server and the keys. Its rows stand
/// in two column stacks, one under the other in a portrait window and side by side in a landscape one, so a row
/// added here takes its place and a short window lowers every row a little. Canvas units (1080 × 1920).
/// </summary>
public static class SettingsPanel
{
    static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f), Mid = new(0.5f, 0.5f);
    // The menu's width: two columns of it and a gap fit a 4:3 window's canvas (1867 units).
    const float Width = 860, RowHeight = 100, RowMinHeight = 80;

    /// <param name="moreRows">Switch rows shown after the screen's own (a caption each, doing nothing): how a new setting's row takes its place.</param>
    public static SettingsScreen Build(Transform canvas, Action toggleSound, Action toggleCommentary, Action closed, IReadOnlyList<string>? moreRows = null)
    {
        var (shade, box) = UiKit.ModalStack("PanelSettings", canvas, Width + 80, spacing: 4, padding: 36);
        // As wide as its content: one column in a portrait window, two in a landscape one.
        box.gameObject.Layout().preferredSize = Vector2.Zero;
        var screen = shade.AddComponent<SettingsScreen>();
        screen.PanelSettings = shade;
        screen.ToggleSound = toggleSound;
        screen.ToggleCommentary = toggleCommentary;
        screen.Closed = closed;
        screen.OnFace = UiTheme.Accent;
        screen.OffFace = UiTheme.PanelLight;
        screen.OnText = UiTheme.Ink;
        screen.OffText = UiTheme.Cream;
        var b = box.transform;

        // The title with BACK on its left, across the box.
        var headGo = UiKit.Rect("SettingsHead", b).At(Mid, new Vector2(Width, 110)).gameObject.Shrinks(92);
        headGo.Layout().stretchAcross = true;
        var head = headGo.transform;
        UiKit.Label("TxtSettingsTitle", head, "SETTINGS", Mid, new Vector2(520, 100), default, 72, UiTheme.Accent, style: FontStyle.Bold).Display();
        var back = UiKit.Button("BtnCloseSettings", head, "BACK", Left, new Vector2(200, 90), default, SharedPieces.Tapped(screen.Hide), UiTheme.Cream, 40);
        back.isCancel = true;
        Stretchy(back.GetComponent<RectTransform>()!, 10);

        var columns = UiKit.Stack("SettingsColumns", b, LayoutAxis.Vertical, spacing: 24, minSpacing: 4);
        columns.otherAxisFrom = 1.3f;
        columns.alignAlong = LayoutAlign.Start;
        columns.alignAcross = LayoutAlign.Start;
        var sound = UiKit.Stack("SettingsSoundColumn", columns.transform, LayoutAxis.Vertical, spacing: 4, minSpacing: 4);
        sound.alignAlong = LayoutAlign.Start;
        var more = UiKit.Stack("SettingsMoreColumn", columns.transform, LayoutAxis.Vertical, spacing: 4, minSpacing: 4);
        more.alignAlong = LayoutAlign.Start;
        var a = sound.transform;
        var m = more.transform;

        screen.SliderMusic = SliderRow(a, "Music");
        screen.SliderEffects = SliderRow(a, "Effects");
        // "Sound" and "Voice" as on the menu's and the match's switches.
        screen.SliderCommentary = SliderRow(a, "Voice", "Commentary");
        screen.TxtSound = SwitchRow(a, "BtnSettingsSound", "Sound (music and effects)", screen.HandleSound);
        screen.TxtCommentary = SwitchRow(a, "BtnSettingsCommentary", "Voice (commentary)", screen.HandleCommentary);

        // The language, as on the menu: two choices on one track.
        var lang = Row(a, "SettingsLanguageRow");
        UiKit.Label("TxtSettingsLanguage", lang, "Voice in", Left, new Vector2(340, 80), new Vector2(20, 0), 40, align: TextAnchor.MiddleLeft);
        screen.Language = LanguageToggle.Build(lang, "BtnSettingsEnglish", "BtnSettingsHindi", new Vector2(1f, 0.5f), new Vector2(480, 92),
            () => screen.SelectCommentary(1), () => screen.SelectCommentary(2));
        screen.Language.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-10, 0);
        screen.TxtFullScreen = SwitchRow(a, "BtnSettingsFullScreen", "Full screen", screen.HandleFullScreen);

        screen.TxtReducedMotion = SwitchRow(m, "BtnSettingsReducedMotion", "Reduced motion", screen.HandleReducedMotion);
        screen.TxtHighContrast = SwitchRow(m, "BtnSettingsHighContrast", "High-contrast target", screen.HandleHighContrast);
        screen.TxtReplay = SwitchRow(m, "BtnSettingsReplay", "Run-out replay", screen.HandleReplay);
        screen.TxtShareUsage = SwitchRow(m, "BtnSettingsShareUsage", "Send usage counts", screen.HandleShareUsage);
        for (int i = 0; i < (moreRows?.Count ?? 0); i++) SwitchRow(m, "BtnSettingsMore" + i, moreRows![i], () => { });

        // The player's data on the server: a copy of it, or the account deleted with it. The note under the row
        // takes room only while it says something.
        var account = shade.AddComponent<Online.AccountData>();
        var data = Row(m, "SettingsAccountRow");
        UiKit.Label("TxtSettingsAccount", data, "Your data", Left, new Vector2(230, 80), new Vector2(20, 0), 40, align: TextAnchor.MiddleLeft);
        var export = UiKit.Button("BtnExportData", data, "EXPORT", Right, new Vector2(200, 84), new Vector2(-490, 0),
            SharedPieces.Tapped(account.Export), UiTheme.PanelLight, 36, UiTheme.Cream).Centred();
        Stretchy(export.GetComponent<RectTransform>()!, 12);
        var delete = UiKit.Button("BtnDeleteAccount", data, "DELETE ACCOUNT", Right, new Vector2(370, 84), new Vector2(-195, 0),
            SharedPieces.Tapped(account.DeleteAccount), UiTheme.Red, 36, UiTheme.Cream).Centred();
        Stretchy(delete.GetComponent<RectTransform>()!, 12);
        account.TxtAccountNote = UiKit.Label("TxtAccountNote", m, "", Mid, new Vector2(Width, 124), default, 32, UiTheme.Sky, style: FontStyle.Italic);
        account.TxtAccountNote.gameObject.SetActive(false);

        UiKit.Label("TxtKeysTitle", b, "Keys", Mid, new Vector2(Width, 56), default, 40, UiTheme.Accent, style: FontStyle.Bold).Shrinks(48);
        UiKit.Label("TxtKeys", b, GameKeys.RichText(), Mid, new Vector2(Width, 100), default, 32, UiTheme.Cream).Shrinks(84);
        // The release this is, for a player reporting a problem.
        UiKit.Label("TxtSettingsVersion", b, "Stumpvale " + ReleaseVersion.Text, Mid, new Vector2(Width, 44), default, 32,
            UiTheme.Cream.WithAlpha(0.7f)).Shrinks(40);

        shade.SetActive(false);
        return screen;
    }

    static Transform Row(Transform parent, string name) =>
        UiKit.Rect(name, parent).At(Mid, new Vector2(Width, RowHeight)).gameObject.Shrinks(RowMinHeight).transform;

    /// <param name="name">What the row's objects are named after; the caption when not given.</param>
    static Slider SliderRow(Transform parent, string caption, string? name = null)
    {
        name ??= caption;
        var row = Row(parent, "SettingsRow" + name);
        UiKit.Label("TxtCaption", row, caption, Left, new Vector2(300, 80), new Vector2(20, 0), 42, align: TextAnchor.MiddleLeft);
        var track = UiKit.Rect("Slider" + name, row).At(Right, new Vector2(500, 64), new Vector2(-280, 0));
        track.pivot = Mid;
        // A clear picture gives the touch something to land on; the slider draws itself over it.
        track.gameObject.AddComponent<Image>().color = Color.clear;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.step = 0.05f;
        slider.trackColor = UiTheme.Ink;
        slider.fillColor = UiTheme.Accent;
        slider.handleColor = UiTheme.Cream;
        return slider;
    }

    static Text SwitchRow(Transform parent, string name, string caption, Action flip)
    {
        var row = Row(parent, name + "Row");
        UiKit.Label("TxtCaption", row, caption, Left, new Vector2(600, 80), new Vector2(20, 0), 42, align: TextAnchor.MiddleLeft);
        var button = UiKit.Button(name, row, "", Right, new Vector2(200, 84), new Vector2(-120, 0), SharedPieces.Tapped(flip), UiTheme.PanelLight).Centred();
        Stretchy(button.GetComponent<RectTransform>()!, 12);
        var text = UiKit.Label("Text", button.transform, "OFF", Mid, new Vector2(180, 70), default, 40, UiTheme.Cream, style: FontStyle.Bold);
        text.rectTransform.Stretch(10, 4, 10, 4);
        return text;
    }

    /// <summary>As tall as its row less a margin, so a row the stack lowers keeps its button inside it.</summary>
    static void Stretchy(RectTransform rt, float margin)
    {
        rt.anchorMin = new Vector2(rt.anchorMin.X, 0f);
        rt.anchorMax = new Vector2(rt.anchorMax.X, 1f);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, -margin * 2);
    }
}
