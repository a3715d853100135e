using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The main-menu scene "02_MainMenuScreen": the menu, the shop panel with its three pages, the trophy room, the
/// notices and the exit pop-up. Layout in canvas units (1080 × 1920); y offsets are from the top of the parent.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The modes in the order of their buttons: number, caption, one line about it.</summary>
    public static readonly (int mode, string caption, string about)[] Modes =
    [
        (1, "CLASSIC MATCH", "Three balls to lose"),
        (2, "TIME TRIAL", "Beat the 60-second clock"),
        (3, "SINGLE STUMP", "Only the target stands"),
        (4, "PRACTICE", "Throw at your own pace"),
    ];

    /// <summary>Prices of the ball designs (the initial label texts); design 0 is everyone's from the start.</summary>
    public static readonly int[] BallPrices = [0, 250, 500, 750, 1000, 1500, 2500, 4000];

    /// <summary>Prices of the stump designs; design 0 is everyone's from the start.</summary>
    public static readonly int[] StumpPrices = [0, 400, 800, 1200, 2000, 3500];

    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = UiTheme.Ink;
        var music = cam.AddComponent<AudioSource>();
        music.clip = new AudioClip("MenuMusic", GameAssets.PathOf("audio", "music", "menu.ogg"));
        music.loop = true;
        music.volume = 0.6f;
        var menu = cam.AddComponent<MainMenuScript>();
        // The links are settings (the settings file in the data folder), read each time the menu is built.
        menu.WebsiteUrl = GameSettings.Current.WebsiteUrl;
        menu.PrivacyUrl = GameSettings.Current.PrivacyUrl;
        menu.BGSound = music;

        var canvas = UiKit.Canvas("Canvas").transform;
        UiKit.Fill("Background", canvas, UiTheme.PanelLight);

        var mainPanel = BuildMainPanel(canvas, menu);
        var shop = BuildShop(canvas, menu);
        menu.PanelShop = shop;
        BuildTopBar(canvas, menu);

        // ---- Trophy room: lights the won trophies each time it is shown ----
        var trophies = TrophyRoom.Build(canvas).gameObject;
        mainPanel.transform.FindDeep("BtnTrophies")!.gameObject.GetComponent<Button>()!.onClick.AddListener(() => trophies.SetActive(true));

        // ---- Leaderboard: its screen comes later; until then a short notice ----
        var (soon, soonBox) = UiKit.Modal("PanelComingSoon", canvas, new Vector2(800, 300));
        soon.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.3f); // a notice: a light dim, less than a question's
        UiKit.Label("TxtComingSoon", soonBox.transform, "Leaderboard coming soon", Mid, new Vector2(740, 140), new Vector2(0, 30), 52, style: FontStyle.Bold);
        UiKit.Label("TxtComingSoonNote", soonBox.transform, "Keep scoring: your total counts", Mid, new Vector2(740, 80), new Vector2(0, -70), 38);
        soon.AddComponent<Button>().onClick.AddListener(() => soon.SetActive(false));
        soon.AddComponent<TimedNotice>().Seconds = 2.5f;
        soon.SetActive(false);
        mainPanel.transform.FindDeep("BtnLeaderboard")!.gameObject.GetComponent<Button>()!.onClick.AddListener(() => soon.SetActive(true));

        // ---- Exit pop-up on the back key ----
        var (exitPopUp, exitBox) = UiKit.Modal("PanelExitPopUp", canvas, new Vector2(860, 460));
        UiKit.Label("TxtExitTitle", exitBox.transform, "Leave Stumpvale?", Top, new Vector2(780, 120), new Vector2(0, -60), 64, style: FontStyle.Bold);
        UiKit.Label("TxtExitNote", exitBox.transform, "Your coins and trophies are saved.", Top, new Vector2(780, 80), new Vector2(0, -170), 40);
        var exitHandler = new GameObject("ExitHandler");
        var exit = exitHandler.AddComponent<ExitScript>();
        exit.PanelExitPopUp = exitPopUp;
        exit.PanelMainMenu = mainPanel;
        UiKit.Button("BtnExitYes", exitBox.transform, "YES", new Vector2(0.5f, 0f), new Vector2(320, 110), new Vector2(-180, 50),
            () => { Click(); exit.ExitGame(); }, UiTheme.Red, textColor: UiTheme.Cream);
        UiKit.Button("BtnExitNo", exitBox.transform, "NO", new Vector2(0.5f, 0f), new Vector2(320, 110), new Vector2(180, 50),
            () => { Click(); exit.ExitCancelled(); });
        exitPopUp.SetActive(false);

        SharedPieces.Build(canvas);
    }

    // The click of an ordinary button; the batsman carousel makes its own.
    static void Click() => SharedPieces.Tap();

    static Action Clicked(Action then) => () => { Click(); then(); };

    static GameObject BuildMainPanel(Transform canvas, MainMenuScript menu)
    {
        var panel = UiKit.Fill("PanelMainMenu", canvas);
        var t = panel.transform;

        // Top to bottom with a clear gap between every block: title, four mode cards, PLAY, then the rows.
        UiKit.Label("TxtTitle", t, "Stumpvale", Top, new Vector2(1000, 160), new Vector2(0, -160), 130, UiTheme.Cream, style: FontStyle.Bold)
            .outlineColor = UiTheme.Ink;
        // The splash's tagline, in the same amber italic.
        UiKit.Label("TxtTagline", t, "Flick it. Hit the stumps. Run him out!", Top, new Vector2(1000, 60), new Vector2(0, -312), 44, UiTheme.Accent,
            style: FontStyle.Italic);

        menu.TxtScores = new Text?[4];
        for (int i = 0; i < Modes.Length; i++)
        {
            var (mode, caption, about) = Modes[i];
            var card = UiKit.Button("BtnMode" + mode, t, "", Top, new Vector2(900, 160), new Vector2(0, -410 - i * 178),
                Clicked(() => menu.StartGame(mode)), UiTheme.Panel);
            var ct = card.transform;
            UiKit.Label("TxtMode", ct, caption, new Vector2(0f, 0.5f), new Vector2(520, 70), new Vector2(40, 30), 54, UiTheme.Accent,
                TextAnchor.MiddleLeft, FontStyle.Bold);
            UiKit.Label("TxtAbout", ct, about, new Vector2(0f, 0.5f), new Vector2(520, 56), new Vector2(40, -36), 38, align: TextAnchor.MiddleLeft);
            menu.TxtScores[i] = UiKit.Label("TxtScore", ct, "Best Scores : 0", new Vector2(1f, 0.5f), new Vector2(330, 70), new Vector2(-30, 0), 40,
                align: TextAnchor.MiddleRight);
        }

        UiKit.Button("BtnPlay", t, "PLAY", Top, new Vector2(560, 130), new Vector2(0, -1136), Clicked(menu.StartGamePlayBtn), fontSize: 64);

        // Commentary language: one dark track holding both choices; the one in use is lit amber, the other lies
        // flat on the track, so the pair reads as a single either-or control rather than two buttons.
        // The rows are 900 wide like the cards: a window narrower than 9:16 is 960 canvas units across.
        var lang = UiKit.Rect("LanguageRow", t).At(Top, new Vector2(900, 110), new Vector2(0, -1290)).transform;
        UiKit.Label("TxtLanguage", lang, "Commentary in", new Vector2(0f, 0.5f), new Vector2(360, 90), new Vector2(0, 0), 44, align: TextAnchor.MiddleLeft);
        menu.PanelFirstCommentary = lang.gameObject;
        var choice = lang.gameObject.AddComponent<CommentaryChoice>();
        var track = UiKit.Panel("LanguageTrack", lang, new Vector2(0f, 0.5f), new Vector2(530, 110), new Vector2(370, 0), UiTheme.Ink, 55);
        track.GetComponent<Image>()!.raycastTarget = false;
        var english = LanguageButton(lang, "BtnEnglish", "English", 378);
        var hindi = LanguageButton(lang, "BtnHindi", "Hindi", 636);
        english.onClick.AddListener(() => { menu.SelectCommentary(1); choice.Refresh(); });
        hindi.onClick.AddListener(() => { menu.SelectCommentary(2); choice.Refresh(); });
        choice.BtnLanguages = [english.GetComponent<Image>(), hindi.GetComponent<Image>()];
        choice.Chosen = UiTheme.Accent;
        choice.NotChosen = Color.clear;

        // Sound and commentary switches: two faces each at one place; a face swaps itself for the other.
        var switches = UiKit.Rect("SwitchRow", t).At(Top, new Vector2(900, 120), new Vector2(0, -1420)).transform;
        menu.BtnSounds = SwitchFaces(switches, "BtnSound", "Sound: ON", "Sound: OFF", UiIcons.SoundOn, UiIcons.SoundOff, -230, menu.HandleMusic);
        menu.BtnCommSfx = SwitchFaces(switches, "BtnCommentary", "Commentary: ON", "Commentary: OFF", UiIcons.MicOn, UiIcons.MicOff, 230, menu.HandleCommentary);

        var row = UiKit.Rect("MenuRow", t).At(Top, new Vector2(900, 120), new Vector2(0, -1560)).transform;
        // One size of lettering across the row: the longest caption sets it.
        UiKit.Button("BtnShop", row, "SHOP", Mid, new Vector2(290, 110), new Vector2(-305, 0), Clicked(() => menu.HandleShop(true)), fontSize: 35);
        UiKit.Button("BtnTrophies", row, "TROPHIES", Mid, new Vector2(290, 110), new Vector2(0, 0), Click, fontSize: 35);
        UiKit.Button("BtnLeaderboard", row, "LEADERBOARD", Mid, new Vector2(290, 110), new Vector2(305, 0), Click, fontSize: 35);

        var links = UiKit.Rect("LinkRow", t).At(Top, new Vector2(900, 100), new Vector2(0, -1690)).transform;
        UiKit.Button("BtnWebsite", links, "Our website", Mid, new Vector2(400, 90), new Vector2(-220, 0), Clicked(menu.ShowQuenlithWebsite),
            UiTheme.Panel, 40, UiTheme.Cream);
        UiKit.Button("BtnPrivacy", links, "Privacy policy", Mid, new Vector2(400, 90), new Vector2(220, 0), Clicked(menu.ShowQuenlithPrivacy),
            UiTheme.Panel, 40, UiTheme.Cream);

        UiKit.Label("TxtPressBack", t, "Esc: leave the game", new Vector2(0.5f, 0f), new Vector2(900, 60), new Vector2(0, 60), 36,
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
        var on = UiKit.Button(name + "_On", parent, "", Mid, size, new Vector2(x, 0), null, UiTheme.Accent).gameObject;
        var off = UiKit.Button(name + "_Off", parent, "", Mid, size, new Vector2(x, 0), null, UiTheme.Cream.WithAlpha(0.55f)).gameObject;
        Face(on, onCaption, onIcon);
        Face(off, offCaption, offIcon);
        on.GetComponent<Button>()!.onClick.AddListener(() => { Click(); flip(); on.SetActive(false); off.SetActive(true); });
        off.GetComponent<Button>()!.onClick.AddListener(() => { Click(); flip(); off.SetActive(false); on.SetActive(true); });
        return [on, off];

        static void Face(GameObject face, string caption, Sprite icon)
        {
            UiKit.Picture("Icon", face.transform, icon, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(20, 0), UiTheme.Ink);
            UiKit.Label("Text", face.transform, caption, new Vector2(0f, 0.5f), new Vector2(336, 90), new Vector2(94, 0), 44, UiTheme.Ink,
                TextAnchor.MiddleLeft, FontStyle.Bold);
        }
    }

    // Over the shop too, so a purchase is seen to lower the total at once.
    static void BuildTopBar(Transform canvas, MainMenuScript menu)
    {
        var bar = UiKit.Panel("PanelTotalCoins", canvas, new Vector2(1f, 1f), new Vector2(330, 100), new Vector2(-24, -24), UiTheme.Panel, 50);
        UiKit.Picture("ImgCoin", bar.transform, UiIcons.Coin, new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(20, 0));
        menu.TxtTotalCoins = UiKit.Label("TxtTotalCoins", bar.transform, "0", new Vector2(0f, 0.5f), new Vector2(210, 80), new Vector2(104, 0), 52,
            UiTheme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
    }

    // ---- The shop ----

    /// <summary>The shop panel, hidden to the right until "MovePanel" slides it in.</summary>
    static Animator BuildShop(Transform canvas, MainMenuScript menu)
    {
        var shop = UiKit.Fill("PanelShop", canvas, UiTheme.Ink);
        var rt = shop.GetComponent<RectTransform>()!;
        var t = shop.transform;
        var animator = shop.AddComponent<Animator>();
        animator.runtimeAnimatorController = SlideController(rt);

        UiKit.Label("TxtShopTitle", t, "SHOP", Top, new Vector2(500, 110), new Vector2(0, -170), 84, UiTheme.Accent, style: FontStyle.Bold);
        UiKit.Button("BtnCloseShop", t, "BACK", new Vector2(0f, 1f), new Vector2(220, 100), new Vector2(30, -30), Clicked(() => menu.HandleShop(false)));

        var pages = new GameObject[3];
        var tabs = new Button[3];
        string[] tabNames = ["BALLS", "STUMPS", "BATSMEN"];
        for (int i = 0; i < 3; i++)
        {
            int page = i;
            // The batsman carousel clicks when it opens; its tab makes no click of its own.
            Action open = () => ShowPage(pages, tabs, page);
            tabs[i] = UiKit.Button("BtnTab" + tabNames[i], t, tabNames[i], Top, new Vector2(290, 100), new Vector2(-305 + i * 305, -300),
                i == 2 ? open : Clicked(open), UiTheme.Cream, 46);
        }

        var balls = BuildBallPage(t);
        var stumps = BuildStumpPage(t);
        var bats = BuildBatsmanPage(t);
        pages[0] = balls.gameObject;
        pages[1] = stumps.gameObject;
        pages[2] = bats.gameObject;
        // Built last so it draws over every page and pop-up; one panel serves the three pages.
        balls.PanelBuyCoins = stumps.PanelBuyCoins = bats.PanelBuyCoins = BuildBuyCoinsPanel(t);
        ShowPage(pages, tabs, 0);
        return animator;
    }

    static void ShowPage(GameObject[] pages, Button[] tabs, int page)
    {
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == page);
            if (tabs[i].targetGraphic is { } g) g.color = i == page ? UiTheme.Accent : UiTheme.Cream.WithAlpha(0.55f);
        }
    }

    /// <summary>Off to the right ("Hidden"); "MovePanel" true slides it in, false slides it out again.</summary>
    static AnimatorController SlideController(RectTransform rt)
    {
        const float width = 1080f, seconds = 0.3f;
        float start = 0;
        float Ease(float x) => 1 - (1 - x) * (1 - x);
        var c = new AnimatorController("ShopSlide");
        c.State("Hidden", new ProceduralClip(0.01f, false, (_, _) => rt.anchoredPosition = new Vector2(width, 0)));
        c.State("In", new ProceduralClip(seconds, false, (_, time) =>
        {
            if (time == 0) start = rt.anchoredPosition.X;
            rt.anchoredPosition = new Vector2(start + (0 - start) * Ease(time / seconds), 0);
        }));
        c.State("Out", new ProceduralClip(seconds, false, (_, time) =>
        {
            if (time == 0) start = rt.anchoredPosition.X;
            rt.anchoredPosition = new Vector2(start + (width - start) * Ease(time / seconds), 0);
        }));
        c.WhenBool("MovePanel", true, "In");
        c.WhenBool("MovePanel", false, "Out", from: "In");
        return c;
    }

    static GameObject Page(string name, Transform shop)
    {
        var page = UiKit.Rect(name, shop).Stretch(0, 0, 0, 380).gameObject;
        return page;
    }

    /// <summary>
    /// One shop item: the picture, and a button whose label starts as the price with a coin as its first child. The
    /// coin carries the lock in the card's corner, so both go when the design is owned and the coin is hidden.
    /// </summary>
    static (Image img, Text label) Item(Transform parent, string name, Sprite icon, int price, Vector2 cell, Vector2 offset, Action onClick)
    {
        var box = UiKit.Panel(name, parent, Top, cell, offset, UiTheme.Panel);
        // The whole card answers a tap, as the note under the grid says, not only its price button.
        var card = box.AddComponent<Button>();
        card.targetGraphic = box.GetComponent<Image>();
        card.onClick.AddListener(onClick);
        var img = UiKit.Picture("Img", box.transform, icon, Top, new Vector2(cell.X - 40, cell.X - 40), new Vector2(0, -24));
        var btn = UiKit.Button("BtnBuy", box.transform, "", new Vector2(0.5f, 0f), new Vector2(cell.X - 30, 90), new Vector2(0, 18), onClick);
        // The price sits a little right of centre, leaving the coin room on its left.
        float labelWidth = cell.X - 60;
        var label = UiKit.Label("TxtBtnBuy", btn.transform, price.ToString(System.Globalization.CultureInfo.InvariantCulture), Mid,
            new Vector2(labelWidth, 80), new Vector2(12, 0), 38, UiTheme.Ink, style: FontStyle.Bold);
        var coin = UiKit.Picture("ImgCoin", label.transform, UiIcons.Coin, new Vector2(0f, 0.5f), new Vector2(38, 38), new Vector2(-14, 0));
        // From the coin's centre (17 − labelWidth / 2 right of the card's centre, 63 up from its bottom) to 36 in from the top right corner.
        UiKit.Picture("ImgLock", coin.transform, UiIcons.Lock, Mid, new Vector2(52, 52),
                new Vector2(cell.X / 2 - 53 + labelWidth / 2, cell.Y - 99), UiTheme.Cream)
            .raycastTarget = false;
        return (img, label);
    }

    static HandleShopBalls BuildBallPage(Transform shop)
    {
        var page = Page("PageBalls", shop);
        var balls = page.AddComponent<HandleShopBalls>();
        int n = BallDesigns.Count;
        balls.ImgBall = new Image?[n];
        balls.TxtBtnBuy = new Text?[n];
        // Four columns in 916 units, so the grid stays whole in a window narrower than 9:16.
        var cell = new Vector2(220, 400);
        for (int i = 0; i < n; i++)
        {
            int ball = i;
            var offset = new Vector2(-348 + (i % 4) * 232, -30 - (i / 4) * 430);
            (balls.ImgBall[i], balls.TxtBtnBuy[i]) = Item(page.transform, "Ball_" + i, BallDesigns.Icon(i), BallPrices[i], cell, offset,
                Clicked(() => balls.SelectBalls(ball)));
        }
        UiKit.Label("TxtBallsNote", page.transform, "Tap a ball to use it or buy it", Top, new Vector2(900, 70), new Vector2(0, -910), 40);
        balls.PanelBuyBall = ConfirmPanel(shop, "PanelBuyBall", "Buy this ball?", () => balls.BuyBall());
        return balls;
    }

    static HandleShopStumps BuildStumpPage(Transform shop)
    {
        var page = Page("PageStumps", shop);
        var stumps = page.AddComponent<HandleShopStumps>();
        int n = StumpDesigns.Count;
        stumps.ImgStumps = new Image?[n];
        stumps.TxtBtnBuy = new Text?[n];
        var cell = new Vector2(290, 450);
        for (int i = 0; i < n; i++)
        {
            int stump = i;
            var offset = new Vector2(-305 + (i % 3) * 305, -30 - (i / 3) * 480);
            (stumps.ImgStumps[i], stumps.TxtBtnBuy[i]) = Item(page.transform, "Stump_" + i, StumpDesigns.Icon(i), StumpPrices[i], cell, offset,
                Clicked(() => stumps.SelectStumps(stump)));
        }
        UiKit.Label("TxtStumpsNote", page.transform, "Tap a set of stumps to use it or buy it", Top, new Vector2(900, 70), new Vector2(0, -1000), 40);
        stumps.PanelBuyStumps = ConfirmPanel(shop, "PanelBuyStumps", "Buy these stumps?", () => stumps.BuyStumps());
        return stumps;
    }

    static HandleShopBatsMen BuildBatsmanPage(Transform shop)
    {
        var page = Page("PageBatsmen", shop);
        var t = page.transform;
        var bats = page.AddComponent<HandleShopBatsMen>();
        bats.ALLBatsMen = BatsMenCatalog.Default;

        var side = new Color(0.75f, 0.75f, 0.75f, 0.85f);
        bats.ImgLeft = UiKit.Picture("ImgLeft", t, null, Top, new Vector2(170, 270), new Vector2(-272, -150), side);
        bats.ImgRight = UiKit.Picture("ImgRight", t, null, Top, new Vector2(170, 270), new Vector2(272, -150), side);
        bats.ImgCenter = UiKit.Picture("ImgCenter", t, null, Top, new Vector2(360, 460), new Vector2(0, -40));
        var centre = bats.ImgCenter.rectTransform;
        UiKit.Button("BtnLeft", t, "<", Top, new Vector2(90, 160), new Vector2(-412, -200), () => bats.HandleLeftRight(0), fontSize: 72);
        UiKit.Button("BtnRight", t, ">", Top, new Vector2(90, 160), new Vector2(412, -200), () => bats.HandleLeftRight(1), fontSize: 72);

        bats.TxtCenterPlayerName = UiKit.Label("TxtCenterPlayerName", t, "", Top, new Vector2(800, 100), new Vector2(0, -520), 70, UiTheme.Accent,
            style: FontStyle.Bold);
        string[] stats = ["Matches", "Runs", "Fifties", "Centuries"];
        var values = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var y = -640 - i * 80;
            UiKit.Label("TxtStat" + stats[i], t, stats[i], Top, new Vector2(360, 70), new Vector2(-190, y), 44, align: TextAnchor.MiddleLeft);
            values[i] = UiKit.Label("TxtStatValue" + stats[i], t, "", Top, new Vector2(300, 70), new Vector2(220, y), 44, align: TextAnchor.MiddleRight,
                style: FontStyle.Bold);
        }
        bats.TxtCenterPlayerMatches = values[0];
        bats.TxtCenterPlayerRuns = values[1];
        bats.TxtCenterPlayerCatches = values[2];
        bats.TxtCenterPlayerWickets = values[3];

        var price = UiKit.Rect("PriceRow", t).At(Top, new Vector2(400, 90), new Vector2(0, -980)).transform;
        UiKit.Picture("ImgCoin", price, UiIcons.Coin, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(60, 0));
        bats.TxtPlayerCost = UiKit.Label("TxtPlayerCost", price, "", new Vector2(0f, 0.5f), new Vector2(260, 80), new Vector2(140, 0), 56, UiTheme.Accent,
            TextAnchor.MiddleLeft, FontStyle.Bold);

        var buttonAt = new Vector2(0, -1110);
        var buttonSize = new Vector2(440, 120);
        bats.BtnBuy = UiKit.Button("BtnBuy", t, "BUY", Top, buttonSize, buttonAt, Clicked(() => bats.HandleBuyPlayer()), fontSize: 56).gameObject;
        bats.BtnSelect = UiKit.Button("BtnSelect", t, "SELECT", Top, buttonSize, buttonAt, null, UiTheme.Cream, 56).gameObject;
        var selected = UiKit.Button("BtnSelected", t, "SELECTED", Top, buttonSize, buttonAt, null, UiTheme.PanelLight, 56, UiTheme.Cream);
        selected.interactable = false;
        bats.BtnSelected = selected.gameObject;
        // SelectPlayer leaves the buttons alone; the scene swaps the face itself so the player sees the choice at once.
        var btnSelect = bats.BtnSelect;
        btnSelect.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            Click();
            bats.SelectPlayer();
            btnSelect.SetActive(false);
            selected.gameObject.SetActive(true);
        });

        var anim = page.AddComponent<Animator>();
        var ctl = new AnimatorController("BatsmanStep");
        ctl.State("Idle");
        ctl.State("Step", new ProceduralClip(0.2f, false, (_, time) =>
        {
            float s = 0.85f + 0.15f * Math.Min(1f, time / 0.2f);
            centre.scale = new Vector2(s, s);
        }), nextOnEnd: "Idle");
        ctl.OnTrigger("ScaleBatsMen", "Step");
        anim.runtimeAnimatorController = ctl;
        bats.PanelMainBats = anim;

        bats.PanelBuyPlayer = ConfirmPanel(shop, "PanelBuyPlayer", "Sign this batsman?", () => bats.BuyPlayer());
        return bats;
    }

    /// <summary>A purchase confirmation; its confirm button buys and closes it, so one confirmation buys once.</summary>
    static GameObject ConfirmPanel(Transform shop, string name, string question, Action buy)
    {
        var (shade, box) = UiKit.Modal(name, shop, new Vector2(820, 420));
        UiKit.Label("TxtQuestion", box.transform, question, Top, new Vector2(760, 120), new Vector2(0, -70), 60, style: FontStyle.Bold);
        UiKit.Label("TxtNote", box.transform, "The coins are spent at once.", Top, new Vector2(760, 70), new Vector2(0, -170), 40);
        UiKit.Button("BtnConfirm", box.transform, "BUY", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(-170, 50),
            () => { Click(); shade.SetActive(false); buy(); });
        UiKit.Button("BtnCancel", box.transform, "CANCEL", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(170, 50),
            Clicked(() => shade.SetActive(false)), UiTheme.Cream);
        shade.SetActive(false);
        return shade;
    }

    static GameObject BuildBuyCoinsPanel(Transform shop)
    {
        var (shade, box) = UiKit.Modal("PanelBuyCoins", shop, new Vector2(820, 420));
        UiKit.Label("TxtNoCoins", box.transform, "Not enough coins", Top, new Vector2(760, 120), new Vector2(0, -70), 60, UiTheme.Accent, style: FontStyle.Bold);
        UiKit.Label("TxtNoCoinsNote", box.transform, "Score points in a match to earn coins.", Top, new Vector2(760, 70), new Vector2(0, -170), 40);
        UiKit.Button("BtnOk", box.transform, "OK", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(0, 50), Clicked(() => shade.SetActive(false)));
        shade.SetActive(false);
        return shade;
    }
}
