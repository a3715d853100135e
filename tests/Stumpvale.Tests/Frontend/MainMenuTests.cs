using Stumpvale.Game.Match;
using Stumpvale.Game;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class MainMenuTests
{
    [Fact]
    public void FirstVisit_SwitchesToLanguage2Once_AndTheIntroIsInIt()
    {
        using var f = new MenuFixture().FirstRunProfile();
        f.Open();
        Assert.Equal(1, PlayerPrefs.GetInt(MainMenuScript.FirstCommentaryKey));
        Assert.Equal(2, GameConstants.CommentaryType);
        Assert.Equal([("Intro", 2)], f.Audio.Commentary);

        // The player picks English; later visits keep it.
        GameConstants.CommentaryType = 1;
        f.Open();
        Assert.Equal(1, GameConstants.CommentaryType);
        Assert.Equal([("Intro", 1)], f.Audio.Commentary);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void BestScores_ShowAllFiveModes_AndLeaveGameModeAsItWas(int modeBefore)
    {
        using var f = new MenuFixture().FirstRunProfile();
        int[] bests = [120, 0, 12345, 7, 33];
        for (int m = 1; m <= 5; m++)
        {
            GameConstants.GameMode = m;
            if (bests[m - 1] != 0) GameConstants.ModeScores = bests[m - 1]; // mode 2 has no stored best at all
        }
        GameConstants.GameMode = modeBefore;
        f.Open();

        var labels = f.Menu.TxtScores;
        Assert.Equal(["Best Scores : 120", "Best Scores : 0", "Best Scores : 12345", "Best Scores : 7", "Best Scores : 33"], labels.Select(l => l!.text));
        Assert.Equal(modeBefore, GameConstants.GameMode);
        // Each label sits on the button of its own mode.
        for (int m = 1; m <= 5; m++) Assert.Same(labels[m - 1]!.transform.parent, f.Obj("BtnMode" + m).transform);

        f.Menu.StartGamePlayBtn();
        f.Host.Step(1);
        Assert.Equal(GameScenes.Match, f.Host.Engine.ActiveScene!.name);
        Assert.Equal(modeBefore, GameConstants.GameMode);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void ModeCard_ChoosesItsMode_MarksIt_AndASecondTapStartsIt(int mode)
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        var choice = f.Get<ModeChoice>("PanelMainMenu");
        var caption = f.Obj("TxtPlayMode").GetComponent<Text>()!;
        Assert.Equal("CLASSIC MATCH", caption.text); // mode 1 when the application starts
        f.Host.Click(f.Obj("BtnMode" + mode));
        Assert.Equal(mode, GameConstants.GameMode);
        Assert.Null(f.Host.Find("MatchMarker"));
        Assert.Equal(GameModes.All.First(r => r.Mode == mode).Card!.Title, caption.text);
        // Only the chosen card's rim is lit.
        var lit = Enumerable.Range(1, 4).Where(m => f.Obj("BtnMode" + m).GetComponent<Image>()!.color == choice.RimChosen).ToArray();
        Assert.Equal([mode], lit);

        f.Host.Click(f.Obj("BtnMode" + mode));
        Assert.NotNull(f.Host.Find("MatchMarker"));
        Assert.Equal(mode, GameConstants.GameMode);
    }

    [Fact]
    public void Play_StartsTheChosenMode()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        f.Host.Click(f.Obj("BtnMode3"));
        f.Host.Click(f.Obj("BtnPlay"));
        Assert.NotNull(f.Host.Find("MatchMarker"));
        Assert.Equal(3, GameConstants.GameMode);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SetUp_ShowsTheFaceOfEachSwitch_AndStartsOrPausesTheMusic(bool sound, bool commentary)
    {
        using var f = new MenuFixture().FirstRunProfile();
        GameConstants.IsSoundEnbled = sound;
        GameConstants.IsCommentaryEnabled = commentary;
        Time.timeScale = 0f; // left paused by a match
        f.Open();
        Assert.Equal(1f, Time.timeScale);

        var menu = f.Menu;
        Assert.Equal([sound, !sound], menu.BtnSounds.Select(b => b!.activeSelf));
        Assert.Equal([commentary, !commentary], menu.BtnCommSfx.Select(b => b!.activeSelf));
        var music = f.Host.Audio.Records.Where(r => r.Source == "Main Camera").Select(r => r.Event).ToList();
        Assert.Equal(sound ? [AudioEvent.Play] : [AudioEvent.Pause], music);
    }

    [Fact]
    public void HandleMusic_PausesAndResumes_AndStartsMusicThatWasNeverPlayed()
    {
        using var f = new MenuFixture().FirstRunProfile();
        GameConstants.IsSoundEnbled = false;
        f.Open();
        var music = f.Menu.BGSound!;

        f.Menu.HandleMusic(); // on: the music paused at set-up never started, so it starts now
        Assert.True(GameConstants.IsSoundEnbled);
        Assert.True(music.isPlaying);
        Assert.Equal(AudioEvent.Play, f.Host.Audio.Records[^1].Event);

        f.Menu.HandleMusic(); // off
        Assert.False(GameConstants.IsSoundEnbled);
        Assert.Equal(AudioEvent.Pause, f.Host.Audio.Records[^1].Event);

        f.Menu.HandleMusic(); // on again: carries on from where it paused
        Assert.Equal(AudioEvent.Resume, f.Host.Audio.Records[^1].Event);
        // The operation leaves the faces alone.
        Assert.Equal([false, true], f.Menu.BtnSounds.Select(b => b!.activeSelf));
    }

    [Fact]
    public void SwitchFaces_FlipTheSettingAndSwapThemselves()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        f.Host.Click(f.Obj("BtnSound_On"));
        Assert.False(GameConstants.IsSoundEnbled);
        Assert.Equal([false, true], f.Menu.BtnSounds.Select(b => b!.activeSelf));
        f.Host.Click(f.Obj("BtnCommentary_On"));
        Assert.False(GameConstants.IsCommentaryEnabled);
        f.Host.Click(f.Obj("BtnCommentary_Off"));
        Assert.True(GameConstants.IsCommentaryEnabled);
        Assert.Equal([true, false], f.Menu.BtnCommSfx.Select(b => b!.activeSelf));
    }

    [Fact]
    public void SelectCommentary_WithTheLanguageInUse_StillPlaysTheIntroAndCallsTheAward()
    {
        using var f = new MenuFixture().FirstRunProfile().Open(); // now on language 2
        f.Host.Logs.Clear();
        f.Menu.SelectCommentary(2);
        f.Menu.SelectCommentary(2);

        Assert.Equal([("Intro", 2), ("Intro", 2), ("Intro", 2)], f.Audio.Commentary);
        Assert.Equal([(1, 2)], f.Audio.Trophies); // the pop-up and sound only the first time
        var awardLines = f.Host.Logs.Entries.Where(e => e.Message.StartsWith("Is Trophy Unlocked = ")).Select(e => e.Message).ToList();
        Assert.Equal(["Is Trophy Unlocked = False", "Is Trophy Unlocked = ", "Is Trophy Unlocked = True", "Is Trophy Unlocked = "], awardLines);
    }

    [Fact]
    public void LanguageButtons_ChooseAndMarkTheLanguage()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        var english = f.Get<Image>("BtnEnglish");
        var hindi = f.Get<Image>("BtnHindi");
        Assert.Equal(UiTheme.Chosen, hindi.color); // the first visit chose language 2
        f.Host.Click(english.gameObject);
        Assert.Equal(1, GameConstants.CommentaryType);
        Assert.Equal(("Intro", 1), f.Audio.Commentary[^1]);
        Assert.Equal(UiTheme.Chosen, english.color);
        Assert.NotEqual(UiTheme.Chosen, hindi.color);
    }

    [Fact]
    public void HandleCoins_ShowsTheStoredTotal()
    {
        using var f = new MenuFixture().FirstRunProfile();
        GameConstants.TotalCoins = 4321;
        f.Open();
        Assert.Equal("4321", f.Menu.TxtTotalCoins!.text);
        GameConstants.TotalCoins = 5;
        f.Obj("Main Camera").SendMessage("HandleCoins");
        Assert.Equal("5", f.Menu.TxtTotalCoins.text);
    }

    [Fact]
    public void Links_OpenTheMakersPagesFromTheSettings()
    {
        var before = GameSettings.Current;
        try
        {
            GameSettings.Current = before with { WebsiteUrl = "https://maker.test/", PrivacyUrl = "https://maker.test/privacy" };
            using var f = new MenuFixture().FirstRunProfile().Open();
            f.Host.Click(f.Obj("BtnWebsite"));
            f.Host.Click(f.Obj("BtnPrivacy"));
            Assert.Equal(["https://maker.test/", "https://maker.test/privacy"], f.Host.App.OpenedUrls);
        }
        finally { GameSettings.Current = before; }
    }

    // Out, the shop lies wholly beside the screen, however wide the window (a landscape canvas is far wider than 1080).
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    public void ShopButton_SlidesTheShopInAndBackOut_WhollyBesideTheScreen(int width, int height)
    {
        using var f = new MenuFixture(width, height).FirstRunProfile().Open();
        var shop = f.Get<RectTransform>("PanelShop");
        Assert.True(shop.ScreenRect.x >= Screen.width, $"parked at {shop.ScreenRect}");
        f.Host.Click(f.Obj("BtnShop"));
        Assert.True(f.Get<Animator>("PanelShop").GetBool("MovePanel"));
        f.Host.RunSeconds(0.5f);
        Assert.Equal(new UiRect(0, 0, Screen.width, Screen.height), shop.ScreenRect);
        f.Host.Click(f.Obj("BtnCloseShop"));
        f.Host.RunSeconds(0.5f);
        Assert.False(f.Get<Animator>("PanelShop").GetBool("MovePanel"));
        Assert.True(shop.ScreenRect.x >= Screen.width, $"parked at {shop.ScreenRect}");
    }

    [Fact]
    public void Leaderboard_OffersTheLogin_AndTrophiesOpenTheRoom()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        f.Host.Click(f.Obj("BtnLeaderboard"));
        Assert.True(f.Obj("PanelFBLogin").activeSelf);
        f.Host.Click(f.Obj("BtnLoginLater"));
        Assert.False(f.Obj("PanelFBLogin").activeSelf);

        f.Host.Click(f.Obj("BtnTrophies"));
        Assert.True(f.Obj(TrophyRoom.PanelName).activeInHierarchy);
    }
}
