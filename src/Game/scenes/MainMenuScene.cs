using System.Numerics;
using Stumpvale.Game.Audio;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The main-menu scene "02_MainMenuScreen": the menu, the shop panel with its three pages, the trophy room, the
/// notices and the exit pop-up; the mode cards come from the table of modes. Layout in canvas units (1080 × 1920); y offsets are from the top of the parent.
/// </summary>
public static class MainMenuScene
{
    /// <summary>Prices of the ball designs (the initial label texts); design 0 is everyone's from the start.</summary>
    public static readonly int[] BallPrices = [0, 250, 500, 750, 1000, 1500, 2500, 4000];

    /// <summary>Prices of the stump designs; design 0 is everyone's from the start.</summary>
    public static readonly int[] StumpPrices = [0, 400, 800, 1200, 2000, 3500];

    /// <param name="modes">The modes the menu offers, a card each; the table of modes when not given.</param>
    /// <param name="moreSettings">Switch rows the settings screen shows besides its own (a caption each, doing nothing).</param>
    public static void Build(IReadOnlyList<GameModeRules>? modes = null, IReadOnlyList<string>? moreSettings = null)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = UiTheme.Ink;
        var music = cam.AddComponent<AudioSource>();
        music.clip = new AudioClip("MenuMusic", GameAssets.PathOf("audio", "music", "menu.ogg"));
        music.loop = true;
        music.volume = 0.6f;
        ChannelVolume.On(music, SoundChannel.Music, 0.6f);
        var menu = cam.AddComponent<MainMenuScript>();
        cam.AddComponent<AttractMode>();
        // The links are settings (the settings file in the data folder), read each time the menu is built.
        menu.WebsiteUrl = GameSettings.Current.WebsiteUrl;
        menu.PrivacyUrl = GameSettings.Current.PrivacyUrl;
        menu.BGSound = music;

        var canvas = UiKit.Canvas("Canvas").transform;
        UiKit.Fill("Background", canvas, UiTheme.PanelLight);

        var capture = ScreenshotShare.Build();
        var share = capture.gameObject.AddComponent<NativeTextShare>();

        // Built in drawing order: each later piece lies over the earlier ones.
        var mainPanel = MenuHome.Build(canvas, menu, share, modes);
        menu.PanelShop = ShopPanel.Build(canvas, menu);
        CoinBar.Build(canvas, menu);

        // The trophy room lights the won trophies each time it is shown.
        var trophies = TrophyRoom.Build(canvas).gameObject;
        mainPanel.transform.FindDeep("BtnTrophies")!.gameObject.GetComponent<Button>()!.onClick.AddListener(() => trophies.SetActive(true));

        var board = LeaderboardScreen.Build(canvas, mainPanel);
        mainPanel.transform.FindDeep("BtnLeaderboard")!.gameObject.GetComponent<Button>()!.onClick.AddListener(board.ShowLoginPanel);

        // The settings screen takes the menu's place while it is up, so the back key closes it and nothing else.
        var choice = mainPanel.transform.FindDeep("LanguageTrack")?.gameObject.GetComponent<CommentaryChoice>();
        var settings = SettingsPanel.Build(canvas, menu.HandleMusic, menu.HandleCommentary, () =>
        {
            menu.RefreshSwitchFaces();
            choice?.Refresh();
            mainPanel.SetActive(true);
        }, moreSettings);
        var open = UiKit.Button("BtnSettings", mainPanel.transform, "SETTINGS", new Vector2(0f, 1f), new Vector2(250, 90), new Vector2(30, -30),
            SharedPieces.Tapped(() => { mainPanel.SetActive(false); settings.Show(); }), UiTheme.Cream, 38);
        open.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        new GameObject("FullScreenKey").AddComponent<FullScreenKey>();

        ExitPopup.Build(canvas, mainPanel);
        SharedPieces.Build(canvas, popupAtFoot: true);
    }
}
