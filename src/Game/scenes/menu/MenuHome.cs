using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The menu's home panel "PanelMainMenu": the title, the mode cards, PLAY, the language and switch rows, the links.
/// Its blocks stand in stacks that fit the window: one column in a portrait window (cards lower when the window is
/// short), the modes beside the actions in a landscape one; a mode added to the table gets its card in the same way.
/// </summary>
public static class MenuHome
{
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    const float CardHeight = 160, CardMinHeight = 124;
    // One width for the cards and the rows: two columns of it and a gap fit a 4:3 window's canvas (1867 units).
    const float Width = 860, Gap = 22, Third = (Width - 2 * Gap) / 3;

    /// <param name="share">The share, rate and feedback actions of the row under the menu buttons; no row without them.</param>
    /// <param name="offered">The modes offered, a card each; the table of modes when not given.</param>
    public static GameObject Build(Transform canvas, MainMenuScript menu, NativeTextShare? share = null, IReadOnlyList<GameModeRules>? offered = null)
    {
        var panel = UiKit.Fill("PanelMainMenu", canvas);
        var t = panel.transform;

        // Under the corner buttons (settings, coins) and over the key hint at the foot.
        var content = UiKit.Stack("MenuContent", t, LayoutAxis.Vertical, 30, 10);
        content.GetComponent<RectTransform>()!.Stretch(40, 64, 40, 140);
        content.otherAxisFrom = 1.3f;
        content.maxSpacing = 220;
        // A window of an odd shape (square, or narrow and short) that cannot hold the blocks even lowered: drawn smaller.
        content.scaleToFit = true;

        // The modes: the title, the tagline and a card per mode.
        var modes = UiKit.Stack("MenuModes", content.transform, LayoutAxis.Vertical, 18, 8);
        UiKit.Label("TxtTitle", modes.transform, "Stumpvale", Top, new Vector2(Width, 160), default, 140, UiTheme.Cream, style: FontStyle.Bold)
            .Display().Shrinks(110).outlineColor = UiTheme.Ink;
        // The splash's tagline, in the same amber italic.
        UiKit.Label("TxtTagline", modes.transform, "Flick it. Hit the stumps. Run him out!", Top, new Vector2(Width, 60), default, 44, UiTheme.Accent,
            style: FontStyle.Italic).Shrinks(50);

        var cards = new List<GameModeRules>();
        foreach (var rules in offered ?? GameModes.All)
            if (rules.Card != null) cards.Add(rules);
        menu.TxtScores = new Text?[cards.Count];
        var choice = panel.AddComponent<ModeChoice>();
        choice.Menu = menu;
        choice.Modes = new int[cards.Count];
        choice.Rims = new Image?[cards.Count];
        choice.Faces = new Image?[cards.Count];
        choice.Titles = new string[cards.Count];
        for (int i = 0; i < cards.Count; i++)
        {
            int mode = cards[i].Mode;
            var (caption, about) = cards[i].Card!;
            // The card's own picture is its rim, lit amber when its mode is the one PLAY starts; the face lies inside it.
            var card = UiKit.Button("BtnMode" + mode, modes.transform, "", Top, new Vector2(Width, CardHeight), default,
                SharedPieces.Tapped(() => choice.Tap(mode)), UiTheme.Panel).Shrinks(CardMinHeight);
            var ct = card.transform;
            var face = UiKit.Rect("Face", ct).Stretch(7, 7, 7, 7).gameObject.AddComponent<Image>();
            face.cornerRadius = UiTheme.Radius - 5;
            face.raycastTarget = false;
            // The title over its line on the left, the best score on the right; each takes its share of the card's height.
            Band(UiKit.Label("TxtMode", ct, caption, Mid, Vector2.One, default, 58, UiTheme.Accent, TextAnchor.LowerLeft, FontStyle.Bold).Display(),
                0f, 0.5f, 0.6f, 1f, 36, 8);
            Band(UiKit.Label("TxtAbout", ct, about, Mid, Vector2.One, default, 38, align: TextAnchor.UpperLeft), 0f, 0f, 0.6f, 0.5f, 36, 8);
            menu.TxtScores[i] = UiKit.Label("TxtScore", ct, "Best Scores : 0", Mid, Vector2.One, default, 40, align: TextAnchor.MiddleRight);
            Band(menu.TxtScores[i]!, 0.6f, 0f, 1f, 1f, 8, 28);
            choice.Modes[i] = mode;
            choice.Rims[i] = card.GetComponent<Image>();
            choice.Faces[i] = face;
            choice.Titles[i] = caption;
        }
        choice.RimChosen = UiTheme.Accent;
        choice.RimNotChosen = UiTheme.Panel;
        choice.FaceChosen = UiTheme.Chosen;
        choice.FaceNotChosen = UiTheme.Panel;

        // The actions: PLAY, the language, the switches and the rows of buttons.
        var actions = UiKit.Stack("MenuActions", content.transform, LayoutAxis.Vertical, 24, 10);
        var at = actions.transform;

        // The one loud piece of the screen: amber, large, on a darker lip, and it names the mode it starts.
        var playGroup = UiKit.Rect("PlayGroup", at).At(Top, new Vector2(640, 150)).gameObject.Shrinks(128);
        UiKit.Panel("PlayLip", playGroup.transform, new Vector2(0.5f, 0f), new Vector2(640, 140), default, UiTheme.AccentDark, 40f)
            .GetComponent<Image>()!.raycastTarget = false;
        var play = UiKit.Button("BtnPlay", playGroup.transform, "", Top, new Vector2(640, 140), default, SharedPieces.Tapped(menu.StartGamePlayBtn));
        play.GetComponent<RectTransform>()!.Stretch(0, 10, 0, 0);
        play.GetComponent<Image>()!.cornerRadius = 40f;
        UiKit.Label("Text", play.transform, "PLAY", new Vector2(0.5f, 1f), new Vector2(600, 86), new Vector2(0, -4), 80, UiTheme.Ink, style: FontStyle.Bold)
            .Display();
        choice.TxtPlayMode = UiKit.Label("TxtPlayMode", play.transform, "", new Vector2(0.5f, 0f), new Vector2(600, 44), new Vector2(0, 8), 34,
            UiTheme.Ink, style: FontStyle.Bold);
        play.isDefault = true;

        // Commentary language: one dark track holding both choices, the one in use lit and ticked.
        var lang = UiKit.Rect("LanguageRow", at).At(Top, new Vector2(Width, 110)).gameObject.Shrinks(96).transform;
        UiKit.Label("TxtLanguage", lang, "Voice in", new Vector2(0f, 0.5f), new Vector2(360, 90), new Vector2(0, 0), 44, align: TextAnchor.MiddleLeft)
            .rectTransform.pivot = new Vector2(0f, 0.5f);
        menu.PanelFirstCommentary = lang.gameObject;
        var language = LanguageToggle.Build(lang, "BtnEnglish", "BtnHindi", new Vector2(1f, 0.5f), new Vector2(530, 110),
            () => { menu.SelectCommentary(1); }, () => { menu.SelectCommentary(2); });

        // Sound and commentary switches: two faces each at one place; a face swaps itself for the other. They carry the
        // match's names ("Sound", "Voice"), which fit its narrow switch column.
        var switches = UiKit.Rect("SwitchRow", at).At(Top, new Vector2(Width, 120)).gameObject.Shrinks(96).transform;
        menu.BtnSounds = SwitchFaces(switches, "BtnSound", "Sound: ON", "Sound: OFF", UiIcons.SoundOn, UiIcons.SoundOff, -(Width / 4 + 2), menu.HandleMusic);
        menu.BtnCommSfx = SwitchFaces(switches, "BtnCommentary", "Voice: ON", "Voice: OFF", UiIcons.MicOn, UiIcons.MicOff, Width / 4 + 2, menu.HandleCommentary);

        var row = UiKit.Rect("MenuRow", at).At(Top, new Vector2(Width, 120)).gameObject.Shrinks(96).transform;
        // One size of lettering across the row: the longest caption sets it.
        // Amber lettering on the dark card colour: plainly buttons, but quieter than PLAY.
        RowButton("BtnShop", row, "SHOP", -Third - Gap, 110, SharedPieces.Tapped(() => menu.HandleShop(true)), UiTheme.Accent);
        RowButton("BtnTrophies", row, "TROPHIES", 0, 110, SharedPieces.Tap, UiTheme.Accent);
        RowButton("BtnLeaderboard", row, "LEADERBOARD", Third + Gap, 110, SharedPieces.Tap, UiTheme.Accent);

        // Share, rate and feedback under the menu buttons, in the same three columns; the site links below them.
        if (share != null)
        {
            var outward = UiKit.Rect("ShareRow", at).At(Top, new Vector2(Width, 100)).gameObject.Shrinks(88).transform;
            RowButton("BtnShareScore", outward, "SHARE", -Third - Gap, 90, SharedPieces.Tapped(share.ShareText), UiTheme.Cream);
            RowButton("BtnRateUs", outward, "RATE US", 0, 90, SharedPieces.Tapped(share.RateUs), UiTheme.Cream);
            RowButton("BtnFeedback", outward, "FEEDBACK", Third + Gap, 90, SharedPieces.Tapped(share.FeedBack), UiTheme.Cream);
        }

        var links = UiKit.Rect("LinkRow", at).At(Top, new Vector2(Width, 84)).gameObject.Shrinks(76).transform;
        var website = UiKit.Button("BtnWebsite", links, "Our website", Mid, new Vector2(Width / 2 - 20, 76), new Vector2(-Width / 4, 0), SharedPieces.Tapped(menu.ShowQuenlithWebsite),
            UiTheme.Panel, 34, UiTheme.Cream);
        var privacy = UiKit.Button("BtnPrivacy", links, "Privacy policy", Mid, new Vector2(Width / 2 - 20, 76), new Vector2(Width / 4, 0), SharedPieces.Tapped(menu.ShowQuenlithPrivacy),
            UiTheme.Panel, 34, UiTheme.Cream);
        Stretchy(website.GetComponent<RectTransform>()!);
        Stretchy(privacy.GetComponent<RectTransform>()!);

        UiKit.Label("TxtPressBack", t, "Arrows, Tab: choose    Enter: press    Esc: leave", new Vector2(0.5f, 0f), new Vector2(1000, 50), new Vector2(0, 12), 32,
            UiTheme.Cream.WithAlpha(0.7f)).rectTransform.pivot = new Vector2(0.5f, 0f);
        return panel;
    }

    /// <summary>Puts a label in a band of its card: anchors as shares of the card, insets in canvas units.</summary>
    static void Band(Text label, float x0, float y0, float x1, float y1, float left, float right)
    {
        var rt = label.rectTransform;
        rt.anchorMin = new Vector2(x0, y0);
        rt.anchorMax = new Vector2(x1, y1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(-(left + right), -4);
        rt.anchoredPosition = new Vector2((left - right) / 2f, 0);
    }

    /// <summary>One of the three buttons of a row: a third of the row wide less the gaps, its row's height less a margin.</summary>
    static Button RowButton(string name, Transform row, string caption, float x, float height, Action onClick, Color textColor)
    {
        var b = UiKit.Button(name, row, caption, Mid, new Vector2(Third, height), new Vector2(x, 0), onClick, UiTheme.Panel, 35, textColor);
        var rt = b.GetComponent<RectTransform>()!;
        // As tall as the row allows, so a row the stack lowers keeps its buttons inside it.
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(Third, -10);
        return b;
    }

    /// <summary>As tall as its row less a margin, so a row the stack lowers keeps the button inside it.</summary>
    static void Stretchy(RectTransform rt)
    {
        rt.anchorMin = new Vector2(rt.anchorMin.X, 0f);
        rt.anchorMax = new Vector2(rt.anchorMax.X, 1f);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, -8);
    }

    /// <summary>The on and off faces of one switch at one place; returns them in that order.</summary>
    static GameObject?[] SwitchFaces(Transform parent, string name, string onCaption, string offCaption, Sprite onIcon, Sprite offIcon,
        float x, Action flip)
    {
        var size = new Vector2(Width / 2 - 15, 110);
        // Switches, not actions: on is the chosen green with an amber icon, off lies flat and dim.
        var on = UiKit.Button(name + "_On", parent, "", Mid, size, new Vector2(x, 0), null, UiTheme.Chosen).gameObject;
        var off = UiKit.Button(name + "_Off", parent, "", Mid, size, new Vector2(x, 0), null, UiTheme.Panel).gameObject;
        Face(on, onCaption, onIcon, UiTheme.Accent, UiTheme.Cream);
        Face(off, offCaption, offIcon, UiTheme.Cream.WithAlpha(0.5f), UiTheme.Cream.WithAlpha(0.6f));
        on.GetComponent<Button>()!.onClick.AddListener(() => { SharedPieces.Tap(); flip(); on.SetActive(false); off.SetActive(true); });
        off.GetComponent<Button>()!.onClick.AddListener(() => { SharedPieces.Tap(); flip(); off.SetActive(false); on.SetActive(true); });
        return [on, off];

        static void Face(GameObject face, string caption, Sprite icon, Color iconColor, Color textColor)
        {
            UiKit.Picture("Icon", face.transform, icon, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(20, 0), iconColor);
            UiKit.Label("Text", face.transform, caption, new Vector2(0f, 0.5f), new Vector2(300, 90), new Vector2(94, 0), 44, textColor,
                TextAnchor.MiddleLeft, FontStyle.Bold);
        }
    }
}
