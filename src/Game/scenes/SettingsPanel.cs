using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The settings screen "PanelSettings", the same in the menu and the match: three volume sliders, the switches, the
/// window and comfort settings, the commentary language and the keys. Canvas units (1080 × 1920).
/// </summary>
public static class SettingsPanel
{
    static readonly Vector2 Top = new(0.5f, 1f), Left = new(0f, 0.5f), Right = new(1f, 0.5f), Mid = new(0.5f, 0.5f);
    const float Width = 940, RowHeight = 104;

    public static SettingsScreen Build(Transform canvas, Action toggleSound, Action toggleCommentary, Action closed)
    {
        var (shade, box) = UiKit.Modal("PanelSettings", canvas, new Vector2(Width + 60, 1480));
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

        UiKit.Label("TxtSettingsTitle", b, "SETTINGS", Top, new Vector2(600, 100), new Vector2(0, -70), 72, UiTheme.Accent, style: FontStyle.Bold);
        UiKit.Button("BtnCloseSettings", b, "BACK", new Vector2(0f, 1f), new Vector2(200, 90), new Vector2(130, -70),
            SharedPieces.Tapped(screen.Hide), UiTheme.Cream, 40).Centred();

        float y = -170;
        screen.SliderMusic = SliderRow(b, "Music", ref y);
        screen.SliderEffects = SliderRow(b, "Effects", ref y);
        // "Sound" and "Voice" as on the menu's and the match's switches.
        screen.SliderCommentary = SliderRow(b, "Voice", ref y, "Commentary");
        y -= 10;
        screen.TxtSound = SwitchRow(b, "BtnSettingsSound", "Sound (music and effects)", screen.HandleSound, ref y);
        screen.TxtCommentary = SwitchRow(b, "BtnSettingsCommentary", "Voice (commentary)", screen.HandleCommentary, ref y);
        screen.TxtFullScreen = SwitchRow(b, "BtnSettingsFullScreen", "Full screen", screen.HandleFullScreen, ref y);
        screen.TxtReducedMotion = SwitchRow(b, "BtnSettingsReducedMotion", "Reduced motion", screen.HandleReducedMotion, ref y);
        screen.TxtHighContrast = SwitchRow(b, "BtnSettingsHighContrast", "High-contrast target", screen.HandleHighContrast, ref y);
        screen.TxtReplay = SwitchRow(b, "BtnSettingsReplay", "Run-out replay", screen.HandleReplay, ref y);

        // The language, as on the menu: two choices on one track.
        var lang = UiKit.Rect("SettingsLanguageRow", b).At(Top, new Vector2(Width - 40, RowHeight), new Vector2(0, y)).transform;
        UiKit.Label("TxtSettingsLanguage", lang, "Voice in", Left, new Vector2(360, 80), new Vector2(20, 0), 40, align: TextAnchor.MiddleLeft);
        var english = UiKit.Button("BtnSettingsEnglish", lang, "English", Right, new Vector2(230, 84), new Vector2(-380, 0),
            SharedPieces.Tapped(() => screen.SelectCommentary(1)), UiTheme.Accent, 40, UiTheme.Ink).Centred();
        var hindi = UiKit.Button("BtnSettingsHindi", lang, "Hindi", Right, new Vector2(230, 84), new Vector2(-135, 0),
            SharedPieces.Tapped(() => screen.SelectCommentary(2)), UiTheme.Accent, 40, UiTheme.Ink).Centred();
        screen.BtnLanguages = [english.GetComponent<Image>(), hindi.GetComponent<Image>()];
        screen.Chosen = UiTheme.Accent;
        screen.NotChosen = UiTheme.Cream.WithAlpha(0.45f);
        y -= RowHeight + 20;

        UiKit.Label("TxtKeysTitle", b, "Keys", Top, new Vector2(Width - 40, 56), new Vector2(0, y), 40, UiTheme.Accent, style: FontStyle.Bold);
        y -= 66;
        UiKit.Label("TxtKeys", b,
            "<b>Esc</b>  back      <b>Space</b>  pause in a match\n<b>F11</b>  full screen      <b>F12</b>  screenshot",
            Top, new Vector2(Width - 40, 110), new Vector2(0, y - 20), 36, UiTheme.Cream);
        // The release this is, for a player reporting a problem.
        UiKit.Label("TxtSettingsVersion", b, "Stumpvale " + ReleaseVersion.Text, new Vector2(1f, 1f), new Vector2(300, 40), new Vector2(-36, -48), 28,
            UiTheme.Cream.WithAlpha(0.6f), align: TextAnchor.MiddleRight);

        shade.SetActive(false);
        return screen;
    }

    /// <param name="name">What the row's objects are named after; the caption when not given.</param>
    static Slider SliderRow(Transform parent, string caption, ref float y, string? name = null)
    {
        name ??= caption;
        var row = UiKit.Rect("SettingsRow" + name, parent).At(Top, new Vector2(Width - 40, RowHeight), new Vector2(0, y)).transform;
        UiKit.Label("TxtCaption", row, caption, Left, new Vector2(300, 80), new Vector2(20, 0), 42, align: TextAnchor.MiddleLeft);
        var track = UiKit.Rect("Slider" + name, row).At(Right, new Vector2(540, 70), new Vector2(-300, 0));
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
        y -= RowHeight;
        return slider;
    }

    static Text SwitchRow(Transform parent, string name, string caption, Action flip, ref float y)
    {
        var row = UiKit.Rect(name + "Row", parent).At(Top, new Vector2(Width - 40, RowHeight), new Vector2(0, y)).transform;
        UiKit.Label("TxtCaption", row, caption, Left, new Vector2(600, 80), new Vector2(20, 0), 42, align: TextAnchor.MiddleLeft);
        var button = UiKit.Button(name, row, "", Right, new Vector2(200, 84), new Vector2(-120, 0), SharedPieces.Tapped(flip), UiTheme.PanelLight).Centred();
        var text = UiKit.Label("Text", button.transform, "OFF", Mid, new Vector2(180, 70), default, 40, UiTheme.Cream, style: FontStyle.Bold);
        y -= RowHeight;
        return text;
    }
}
