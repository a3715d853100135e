using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class SplashTests : IDisposable
{
    const string Menu = "02_MainMenuScreen";
    readonly HeadlessHost _host;

    public SplashTests()
    {
        GameConstants.ResetStatics();
        TrophyCatalog.ResetMarks();
        // The menu is a bare marker here, so only the splash's own work is seen.
        _host = new HeadlessHost(e =>
        {
            e.RegisterScene(GameScenes.Splash, SplashScene.Build);
            e.RegisterScene(Menu, () => new GameObject("MenuMarker"));
        });
    }

    public void Dispose() => _host.Dispose();

    static readonly Dictionary<string, string> Defaults = new()
    {
        ["KWB_CurrentPlayer"] = "4",
        ["KWB_CurrBallNumber"] = "0",
        ["KWB_CurrStumpNumber"] = "0",
        ["KWB_Player_4"] = "1",
        ["KWB_Ball_0"] = "1",
        ["KWB_Stump_0"] = "1",
        ["KWB_TotalCoins"] = "100",
        ["KWB_Commentary"] = "1",
        ["KWB_Sound"] = "1",
        ["KWB_CommEnabled"] = "1",
        ["KWB_FirstTime_New"] = "1",
        ["KWB_PlayerFBID"] = "Blank",
        ["KWB_PlayerName"] = "Blank",
        ["KWB_PlayerEmail"] = "Blank",
        // The settings screen's values.
        ["KWB_MusicVolume"] = "100",
        ["KWB_EffectsVolume"] = "100",
        ["KWB_CommVolume"] = "100",
        ["KWB_FullScreen"] = "0",
        ["KWB_ReducedMotion"] = "0",
        ["KWB_HighContrastTarget"] = "0",
        ["KWB_RunOutReplay"] = "1",
    };

    Dictionary<string, string> Store => _host.Prefs.Snapshot().ToDictionary();

    [Fact]
    public void FreshInstall_WritesExactlyTheDefaults()
    {
        _host.LoadScene(GameScenes.Splash);
        Assert.Equal(Defaults.OrderBy(k => k.Key), Store.OrderBy(k => k.Key));
        Assert.Equal(0, GameConstants.TotalScores);
    }

    [Fact]
    public void ProfileWithoutTheFirstRunFlag_IsWipedAndGivenTheDefaults()
    {
        PlayerPrefs.SetInt("KWB_TotalCoins", 5000);
        PlayerPrefs.SetInt("KWB_Trophy_UL2_5", 1);
        PlayerPrefs.SetInt("KWB_Player_0", 1);
        PlayerPrefs.SetInt("KWB_MScore_1", 400);
        PlayerPrefs.SetString("KWB_PlayerFBID", "123");
        PlayerPrefs.SetInt("KWB_CommFirstTime", 1);
        _host.LoadScene(GameScenes.Splash);
        Assert.Equal(Defaults.OrderBy(k => k.Key), Store.OrderBy(k => k.Key));
    }

    [Fact]
    public void Launches_SwitchCommentaryOnAgainOnlyAtTheSecond()
    {
        _host.LoadScene(GameScenes.Splash);            // first launch
        GameConstants.IsCommentaryEnabled = false;      // the player switches it off
        GameConstants.ResetStatics();

        _host.LoadScene(GameScenes.Splash);            // second launch
        var second = Store;
        Assert.True(GameConstants.IsCommentaryEnabled);
        Assert.Equal("1", second["KWB_CommFirstTime"]);
        Assert.Equal(100, GameConstants.TotalScores);   // no first-run branch this time
        // The player's switch carries the time it was chosen (the cloud profile's "latest"); nothing else is new.
        Assert.Equal(Defaults.Count + 1, second.Keys.Count(k => !k.StartsWith("KWB_At_", StringComparison.Ordinal)));

        GameConstants.IsCommentaryEnabled = false;
        GameConstants.CommentaryType = 2;
        var before = Store;
        _host.LoadScene(GameScenes.Splash);            // third launch: nothing written
        Assert.Equal(before, Store);
        Assert.False(GameConstants.IsCommentaryEnabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MainMenu_OpensFourSecondsAfterTheSplash(bool laterRun)
    {
        if (laterRun) { PlayerPrefs.SetInt("KWB_FirstTime_New", 1); PlayerPrefs.SetInt("KWB_CommFirstTime", 1); }
        _host.LoadScene(GameScenes.Splash);
        _host.RunSeconds(3.9f);
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene()?.name);
        Assert.NotNull(_host.Find("SplashScript"));
        _host.RunSeconds(0.2f);
        Assert.Equal(Menu, SceneManager.GetActiveScene()?.name);
        Assert.Null(_host.Find("SplashScript"));
        Assert.NotNull(_host.Find("MenuMarker"));
    }

    [Fact]
    public void PersistantObject_SurvivesLaterSceneLoads()
    {
        _host.LoadScene(GameScenes.Splash);
        var keeper = _host.Find("PersistantObject");
        Assert.NotNull(keeper);
        _host.RunSeconds(4.2f);
        _host.LoadScene(Menu);
        Assert.Same(keeper, GameObject.Find("PersistantObject"));
        Assert.Null(_host.Find("ImgBackground"));
    }

    [Fact]
    public void LoadingBar_FillsOverTheSplash()
    {
        _host.LoadScene(GameScenes.Splash);
        var bar = _host.Get<Image>("LoadingFill");
        Assert.Equal(ImageType.Filled, bar.type);
        _host.RunSeconds(2f);
        Assert.InRange(bar.fillAmount, 0.45f, 0.55f);
        _host.RunSeconds(1.95f);
        Assert.InRange(bar.fillAmount, 0.97f, 1f);
        Assert.Equal("Stumpvale", _host.Get<Text>("TxtTitle").text);
    }

    [Fact]
    public void ManageTrophies_MarksOnlyTheWonTrophies()
    {
        PlayerPrefs.SetInt("KWB_FirstTime_New", 1); // a later launch, so the profile is kept
        PlayerPrefs.SetInt("KWB_Trophy_UL2_5", 1);
        PlayerPrefs.SetInt("KWB_Trophy_UL1_0", 2); // not 1: not won
        var lists = new[] { TrophyCatalog.Create(1), TrophyCatalog.Create(2), TrophyCatalog.Create(3) };
        _host.Engine.Build(() =>
        {
            var s = new GameObject("Splash").AddComponent<SplashScript>();
            s.trophyDetails = lists;
        });
        _host.Step(1);
        var marked = lists.SelectMany((d, i) => d.trophies.Select((t, n) => (type: i + 1, n, t.IsUnLocked))).Where(x => x.IsUnLocked).ToList();
        Assert.Equal([(2, 5, true)], marked);
        Assert.Equal((3, 12), (GameConstants.TrophyType, GameConstants.TrophyNumber));
    }

    [Fact]
    public void ManageTrophies_WithShortListsWarnsAndGoesOn()
    {
        PlayerPrefs.SetInt("KWB_FirstTime_New", 1);
        PlayerPrefs.SetInt("KWB_Trophy_UL3_4", 1);
        _host.Engine.Build(() => new GameObject("Splash").AddComponent<SplashScript>().trophyDetails = [TrophyCatalog.Create(1)]);
        _host.Step(1);
        Assert.Contains(_host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("(3, 4)"));
    }

    [Fact]
    public void TrophyLists_HoldThirteenTitledTrophiesOfEachType()
    {
        for (int type = 1; type <= 3; type++)
        {
            var list = TrophyCatalog.Create(type).trophies;
            Assert.Equal(13, list.Count);
            Assert.All(list, t => { Assert.False(string.IsNullOrWhiteSpace(t.trophyTitle)); Assert.False(string.IsNullOrWhiteSpace(t.trophyDesc)); Assert.NotNull(t.img); });
        }
        var titles = Enumerable.Range(1, 3).SelectMany(t => TrophyCatalog.Create(t).trophies).Select(t => t.trophyTitle).ToList();
        Assert.Equal(39, titles.Distinct().Count());
    }
}
