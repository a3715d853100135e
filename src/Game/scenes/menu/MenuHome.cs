using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The menu's home panel "PanelMainMenu": the title, the mode cards, PLAY, the language and switch rows, the links.</summary>
public static class MenuHome
{
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    const float CardHeight = 160, CardPitch = 178;
    // From the top of the first card to the bottom of the fourth.
    const float CardBand = 3 * CardPitch + CardHeight;

    /// <param name="share">The share, rate and feedback actions of the row under the menu buttons; no row without them.</param>
    public static GameObject Build(Transform canvas, MainMenuScript menu, NativeTextShare? share = null)
    {
        var panel = UiKit.Fill("PanelMainMenu", canvas);
        var t = panel.transform;

        // Top to bottom with a clear gap between every block: title, four mode cards, PLAY, then the rows.
        UiKit.Label("TxtTitle", t, "Stumpvale", Top, new Vector2(1000, 160), new Vector2(0, -160), 140, UiTheme.Cream, style: FontStyle.Bold)
            .Display().outlineColor = UiTheme.Ink;
        // The splash's tagline, in the same amber italic.
        UiKit.Label("TxtTagline", t, "Flick it. Hit the stumps. Run him out!", Top, new Vector2(1000, 60), new Vector2(0, -312), 44, UiTheme.Accent,
            style: FontStyle.Italic);

        var cards = new List<GameModeRules>();
        foreach (var rules in GameModes.All)
            if (rules.Card != null) cards.Add(rules);
        // Four cards fill the band between the tagline and PLAY; more are made lower (not smaller, so their lettering
        // stays as large) to fit the same band, down to a card of 120; past that they are drawn smaller.
        float height = CardHeight, pitch = CardPitch;
        if (cards.Count > 4)
        {
            height = Math.Max(120f, CardHeight - 9f * (cards.Count - 4) * 4f);
            pitch = (CardBand - height) / (cards.Count - 1);
        }
        float k = pitch >= height + 10f ? 1f : CardBand / ((cards.Count - 1) * (height + 18f) + height);
        if (k < 1f) pitch = height + 18f;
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
            var card = UiKit.Button("BtnMode" + mode, t, "", Top, new Vector2(900, height), new Vector2(0, -410 + (CardHeight - height) / 2 - i * pitch * k),
                SharedPieces.Tapped(() => choice.Tap(mode)), UiTheme.Panel);
            if (k < 1f) card.GetComponent<RectTransform>()!.scale = new Vector2(k, k);
            var ct = card.transform;
            var face = UiKit.Rect("Face", ct).Stretch(7, 7, 7, 7).gameObject.AddComponent<Image>();
            face.cornerRadius = UiTheme.Radius - 5;
            face.raycastTarget = false;
            float lift = height / CardHeight;
            UiKit.Label("TxtMode", ct, caption, new Vector2(0f, 0.5f), new Vector2(520, 70 * lift), new Vector2(40, 30 * lift), (int)(58 * Math.Min(1f, lift + 0.1f)), UiTheme.Accent,
                TextAnchor.MiddleLeft, FontStyle.Bold).Display();
            UiKit.Label("TxtAbout", ct, about, new Vector2(0f, 0.5f), new Vector2(520, 56 * lift), new Vector2(40, -36 * lift), 38, align: TextAnchor.MiddleLeft);
            menu.TxtScores[i] = UiKit.Label("TxtScore", ct, "Best Scores : 0", new Vector2(1f, 0.5f), new Vector2(330, 70), new Vector2(-30, 0), 40,
                align: TextAnchor.MiddleRight);
            choice.Modes[i] = mode;
            choice.Rims[i] = card.GetComponent<Image>();
            choice.Faces[i] = face;
            choice.Titles[i] = caption;
        }
        choice.RimChosen = UiTheme.Accent;
        choice.RimNotChosen = UiTheme.Panel;
        choice.FaceChosen = UiTheme.Chosen;
        choice.FaceNotChosen = UiTheme.Panel;

        // The one loud piece of the screen: amber, large, on a darker lip, and it names the mode it starts.
        UiKit.Panel("PlayLip", t, Top, new Vector2(640, 140), new Vector2(0, -1134), UiTheme.AccentDark, 40f).GetComponent<Image>()!.raycastTarget = false;
        var play = UiKit.Button("BtnPlay", t, "", Top, new Vector2(640, 140), new Vector2(0, -1124), SharedPieces.Tapped(menu.StartGamePlayBtn));
        play.GetComponent<Image>()!.cornerRadius = 40f;
        UiKit.Label("Text", play.transform, "PLAY", new Vector2(0.5f, 1f), new Vector2(600, 86), new Vector2(0, -4), 80, UiTheme.Ink, style: FontStyle.Bold)
            .Display();
        choice.TxtPlayMode = UiKit.Label("TxtPlayMode", play.transform, "", new Vector2(0.5f, 0f), new Vector2(600, 44), new Vector2(0, 8), 34,
            UiTheme.Ink, style: FontStyle.Bold);

        // Commentary language: one dark track holding both choices; the one in use is lit amber, the other lies
        // flat on the track, so the pair reads as a single either-or control rather than two buttons.
        // The rows are 900 wide like the cards: a window narrower than 9:16 is 960 canvas units across.
        var lang = UiKit.Rect("LanguageRow", t).At(Top, new Vector2(900, 110), new Vector2(0, -1290)).transform;
        UiKit.Label("TxtLanguage", lang, "Voice in", new Vector2(0f, 0.5f), new Vector2(360, 90), new Vector2(0, 0), 44, align: TextAnchor.MiddleLeft);
        menu.PanelFirstCommentary = lang.gameObject;
        var language = lang.gameObject.AddComponent<CommentaryChoice>();
        var track = UiKit.Panel("LanguageTrack", lang, new Vector2(0f, 0.5f), new Vector2(530, 110), new Vector2(370, 0), UiTheme.Ink, 55);
        track.GetComponent<Image>()!.raycastTarget = false;
        var english = LanguageButton(lang, "BtnEnglish", "English", 378);
        var hindi = LanguageButton(lang, "BtnHindi", "Hindi", 636);
        english.onClick.AddListener(() => { menu.SelectCommentary(1); language.Refresh(); });
        hindi.onClick.AddListener(() => { menu.SelectCommentary(2); language.Refresh(); });
        language.BtnLanguages = [english.GetComponent<Image>(), hindi.GetComponent<Image>()];
        language.Chosen = UiTheme.Chosen;
        language.NotChosen = Color.clear;

        // Sound and commentary switches: two faces each at one place; a face swaps itself for the other. They carry the
        // match's names ("Sound", "Voice"), which fit its narrow switch column.
        var switches = UiKit.Rect("SwitchRow", t).At(Top, new Vector2(900, 120), new Vector2(0, -1420)).transform;
        menu.BtnSounds = SwitchFaces(switches, "BtnSound", "Sound: ON", "Sound: OFF", UiIcons.SoundOn, UiIcons.SoundOff, -230, menu.HandleMusic);
        menu.BtnCommSfx = SwitchFaces(switches, "BtnCommentary", "Voice: ON", "Voice: OFF", UiIcons.MicOn, UiIcons.MicOff, 230, menu.HandleCommentary);

        var row = UiKit.Rect("MenuRow", t).At(Top, new Vector2(900, 120), new Vector2(0, -1560)).transform;
        // One size of lettering across the row: the longest caption sets it.
        // Amber lettering on the dark card colour: plainly buttons, but quieter than PLAY.
        UiKit.Button("BtnShop", row, "SHOP", Mid, new Vector2(290, 110), new Vector2(-305, 0), SharedPieces.Tapped(() => menu.HandleShop(true)),
            UiTheme.Panel, 35, UiTheme.Accent);
        UiKit.Button("BtnTrophies", row, "TROPHIES", Mid, new Vector2(290, 110), new Vector2(0, 0), SharedPieces.Tap, UiTheme.Panel, 35, UiTheme.Accent);
        UiKit.Button("BtnLeaderboard", row, "LEADERBOARD", Mid, new Vector2(290, 110), new Vector2(305, 0), SharedPieces.Tap, UiTheme.Panel, 35, UiTheme.Accent);

        // Share, rate and feedback under the menu buttons, in the same three columns; the site links below them.
        if (share != null)
        {
            var outward = UiKit.Rect("ShareRow", t).At(Top, new Vector2(900, 100), new Vector2(0, -1680)).transform;
            UiKit.Button("BtnShareScore", outward, "SHARE", Mid, new Vector2(290, 90), new Vector2(-305, 0), SharedPieces.Tapped(share.ShareText),
                UiTheme.Panel, 35, UiTheme.Cream);
            UiKit.Button("BtnRateUs", outward, "RATE US", Mid, new Vector2(290, 90), new Vector2(0, 0), SharedPieces.Tapped(share.RateUs), UiTheme.Panel, 35, UiTheme.Cream);
            UiKit.Button("BtnFeedback", outward, "FEEDBACK", Mid, new Vector2(290, 90), new Vector2(305, 0), SharedPieces.Tapped(share.FeedBack),
                UiTheme.Panel, 35, UiTheme.Cream);
        }

        float linksAt = share != null ? -1782 : -1690;
        var links = UiKit.Rect("LinkRow", t).At(Top, new Vector2(900, 80), new Vector2(0, linksAt)).transform;
        UiKit.Button("BtnWebsite", links, "Our website", Mid, new Vector2(400, share != null ? 72 : 90), new Vector2(-220, 0), SharedPieces.Tapped(menu.ShowQuenlithWebsite),
            UiTheme.Panel, share != null ? 34 : 40, UiTheme.Cream);
        UiKit.Button("BtnPrivacy", links, "Privacy policy", Mid, new Vector2(400, share != null ? 72 : 90), new Vector2(220, 0), SharedPieces.Tapped(menu.ShowQuenlithPrivacy),
            UiTheme.Panel, share != null ? 34 : 40, UiTheme.Cream);

        UiKit.Label("TxtPressBack", t, "Esc: leave the game", new Vector2(0.5f, 0f), new Vector2(900, 56), new Vector2(0, share != null ? 22 : 60), 34,
            UiTheme.Cream.WithAlpha(0.7f));
        return panel;
    }

    /// <summary>
    /// A language choice on the track: cream lettering with a dark outline, which reads on the amber of the choice in
    /// use and on the bare track alike.
    /// </summary>
    static Button LanguageButton(Transform row, string name, string caption, float x)
    {
        var b = UiKit.Button(name, row, "", new Vector2(0f, 0.5f), new Vector2(256, 94), new Vector2(x, 0), null, Color.clear);
        b.GetComponent<Image>()!.cornerRadius = 47;
        var label = UiKit.Label("Text", b.transform, caption, Mid, new Vector2(236, 86), default, 46, UiTheme.Cream, style: FontStyle.Bold);
        label.outlineColor = UiTheme.Ink;
        return b;
    }

    /// <summary>The on and off faces of one switch at one place; returns them in that order.</summary>
    static GameObject?[] SwitchFaces(Transform parent, string name, string onCaption, string offCaption, Sprite onIcon, Sprite offIcon,
        float x, Action flip)
    {
        var size = new Vector2(440, 110);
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
            UiKit.Label("Text", face.transform, caption, new Vector2(0f, 0.5f), new Vector2(336, 90), new Vector2(94, 0), 44, textColor,
                TextAnchor.MiddleLeft, FontStyle.Bold);
        }
    }
}
