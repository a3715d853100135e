using System.Numerics;
using Stumpvale.Game;
using Stumpvale.Game.Audio;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>The settings screen: each setting stored and in force after a restart, the volumes live, the switches in step.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class SettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("stumpvale-settings-").FullName;
    HeadlessHost? _host;

    string PrefsPath => Path.Combine(_dir, "prefs.db");

    // A run of the game on the profile in the folder: a fresh host on the store reopened, as the app does at a start.
    HeadlessHost Start(string scene, int mode = 1)
    {
        _host?.Dispose();
        GameConstants.ResetStatics();
        LaunchOptions.Reset();
        _host = new HeadlessHost(GameScenes.Register, new SqlitePreferenceStore(PrefsPath), _dir, seed: 11);
        SplashScript.WriteFirstTimeValues();
        PlayerSettings.ApplyAtStart();
        GameConstants.GameMode = mode;
        _host.LoadScene(scene);
        _host.Step(2);
        return _host;
    }

    public void Dispose()
    {
        _host?.Dispose();
        Screen.fullScreen = false;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static AudioSource Source(HeadlessHost h, string name) => h.Find(name)!.GetComponent<AudioSource>()!;

    void OpenFromMenu(HeadlessHost h)
    {
        h.Click("BtnSettings");
        Assert.True(h.Find("PanelSettings")!.activeSelf);
        Assert.False(h.Find("PanelMainMenu")!.activeSelf);
    }

    // Drags a slider's knob to the fraction of its track; returns the volumes the music had while the finger was down.
    static float DragTo(HeadlessHost h, string slider, float fraction, Func<float> probe)
    {
        var r = h.Find(slider)!.GetComponent<RectTransform>()!.ScreenRect;
        var (left, width) = Slider.Track(r);
        float y = r.y + r.height / 2;
        h.Press(new Vector2(left + width * 0.9f, y));
        h.Step(1);
        h.MoveTo(new Vector2(left + width * fraction, y));
        h.Step(1);
        float during = probe();
        h.Release(new Vector2(left + width * fraction, y));
        h.Step(1);
        return during;
    }

    [Fact]
    public void TheScreen_ShowsTheReleaseVersion()
    {
        var h = Start(GameScenes.MainMenu);
        OpenFromMenu(h);
        Assert.Equal("Stumpvale " + ReleaseVersion.Text, h.Get<Text>("TxtSettingsVersion").text);
        Assert.True(h.Find("TxtSettingsVersion")!.activeInHierarchy);
    }

    [Fact]
    public void AFreshProfile_HasTheDefaults_WrittenByTheFirstRun()
    {
        var h = Start(GameScenes.MainMenu);
        var stored = h.Prefs.Snapshot();
        Assert.Equal("100", stored[PlayerSettings.MusicVolumeKey]);
        Assert.Equal("100", stored[PlayerSettings.EffectsVolumeKey]);
        Assert.Equal("100", stored[PlayerSettings.CommentaryVolumeKey]);
        Assert.Equal("0", stored[PlayerSettings.FullScreenKey]);
        Assert.Equal("0", stored[PlayerSettings.ReducedMotionKey]);
        Assert.Equal("0", stored[PlayerSettings.HighContrastTargetKey]);
        Assert.Equal("1", stored[PlayerSettings.RunOutReplayKey]);
        Assert.Equal(0.6f, Source(h, "Main Camera").volume, 3);
    }

    [Fact]
    public void TheVolumes_AreLiveWhileDragging_StoredAndAppliedAfterARestart()
    {
        var h = Start(GameScenes.MainMenu);
        OpenFromMenu(h);
        var music = Source(h, "Main Camera");
        float during = DragTo(h, "SliderMusic", 0.5f, () => h.Audio.VolumeOf(music) ?? music.volume);
        Assert.Equal(0.6f * 0.5f, during, 2);
        DragTo(h, "SliderEffects", 0.25f, () => 0);
        DragTo(h, "SliderCommentary", 0f, () => 0);
        Assert.Equal((50, 25, 0), (PlayerSettings.MusicVolume, PlayerSettings.EffectsVolume, PlayerSettings.CommentaryVolume));

        // The next start, in a match: every source plays at its channel's volume.
        h = Start(GameScenes.Match);
        Assert.Equal(0.5f * 0.5f, Source(h, "BGMusic").volume, 3);
        Assert.Equal(1f * 0.25f, Source(h, "Audio_Sfx").volume, 3);
        Assert.Equal(0.8f * 0.25f, Source(h, "Audio_Buttons").volume, 3);
        Assert.Equal(0f, Source(h, "Audio_Commentary").volume, 3);
        h.Click("BtnPause");
        h.Click("BtnPauseSettings");
        Assert.Equal(0.5f, h.Find("SliderMusic")!.GetComponent<Slider>()!.value, 3);
    }

    [Fact]
    public void TheSwitches_StayInStepWithTheMenusAndTheMatchs_AndPlayTheirChannelAtZero()
    {
        var h = Start(GameScenes.MainMenu);
        OpenFromMenu(h);
        h.Click("BtnSettingsSound");
        Assert.False(GameConstants.IsSoundEnbled);
        Assert.Equal(0f, Source(h, "Main Camera").volume);
        Assert.Equal(100, PlayerSettings.MusicVolume); // the slider keeps its place; the switch keeps its key
        Assert.Equal(0, PlayerPrefs.GetInt("KWB_Sound"));
        h.Click("BtnSettingsCommentary");
        Assert.False(GameConstants.IsCommentaryEnabled);
        h.Click("BtnCloseSettings");
        Assert.True(h.Find("PanelMainMenu")!.activeSelf);
        Assert.True(h.Find("BtnSound_Off")!.activeSelf);
        Assert.False(h.Find("BtnSound_On")!.activeSelf);
        Assert.True(h.Find("BtnCommentary_Off")!.activeSelf);

        // The menu's own switch turns it back on, and the settings screen shows it.
        h.Click("BtnSound_Off");
        Assert.True(GameConstants.IsSoundEnbled);
        Assert.Equal(0.6f, Source(h, "Main Camera").volume, 3);
        OpenFromMenu(h);
        Assert.Equal("ON", h.Find("BtnSettingsSound")!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);

        // In the match, after a restart (the second launch switches commentary on again, as the first-run step does):
        // the switch faces follow the settings screen.
        h = Start(GameScenes.Match);
        Assert.True(h.Find("BtnCommOn")!.activeSelf);
        h.Click("BtnPause");
        h.Click("BtnPauseSettings");
        h.Click("BtnSettingsCommentary");
        h.PressBack();
        h.Step(2);
        Assert.False(h.Find("PanelSettings")!.activeSelf);
        Assert.True(h.Find("PanelPause")!.activeSelf); // the back key closed the settings only
        Assert.True(h.Find("BtnCommOff")!.activeSelf);
        Assert.False(h.Find("BtnCommOn")!.activeSelf);
        Assert.False(GameConstants.IsCommentaryEnabled);
    }

    [Fact]
    public void FullScreen_TheButtonAndF11_AreStoredAndAppliedAfterARestart()
    {
        var h = Start(GameScenes.MainMenu);
        OpenFromMenu(h);
        h.Click("BtnSettingsFullScreen");
        Assert.True(Screen.fullScreen);
        Screen.fullScreen = false;
        Start(GameScenes.MainMenu);
        Assert.True(Screen.fullScreen);
        h = _host!;
        h.PressKey(KeyCode.F11);
        h.Step(1);
        Assert.False(Screen.fullScreen);
        Start(GameScenes.Match);
        Assert.False(Screen.fullScreen);
        _host!.PressKey(KeyCode.F11);
        _host.Step(1);
        Assert.True(PlayerSettings.FullScreen);
    }

    [Fact]
    public void ReducedMotion_EasesTheDriftToAThird_AfterARestart()
    {
        Vector3 Drift()
        {
            var h = _host!;
            var swipe = h.Get<SwipeScript>("Ball");
            var cam = swipe.Cam.transform.localPosition;
            swipe.SetTargetPos();
            return swipe.TargetPosition - cam;
        }
        var h = Start(GameScenes.Match);
        var full = Drift();
        h = Start(GameScenes.MainMenu);
        OpenFromMenu(h);
        h.Click("BtnSettingsReducedMotion");
        Start(GameScenes.Match);
        // The same seed draws the same drift: a third of it.
        var eased = Drift();
        Assert.Equal(full.X / 3, eased.X, 3);
        Assert.Equal(full.Y / 3, eased.Y, 3);
        Assert.Equal(full.Z / 3, eased.Z, 3);
    }

    [Fact]
    public void HighContrastTarget_MarksTheTargetInItsFlatColour_AfterARestart()
    {
        var h = Start(GameScenes.Match);
        var swipe = h.Get<SwipeScript>("Ball");
        Assert.NotEqual(SwipeScript.HighContrastTargetColor, swipe.targetStumpMat!.color);
        h = Start(GameScenes.MainMenu);
        OpenFromMenu(h);
        h.Click("BtnSettingsHighContrast");
        h = Start(GameScenes.Match);
        swipe = h.Get<SwipeScript>("Ball");
        Assert.Equal(SwipeScript.HighContrastTargetColor, swipe.targetStumpMat!.color);
        Assert.Null(swipe.targetStumpMat.mainTexture);
        Assert.Same(swipe.targetStumpMat, swipe.Stumps[swipe.targetStump].GetComponent<Renderer>()!.material);
    }

    [Fact]
    public void RunOutReplay_AndTheLanguage_AreStoredAfterARestart()
    {
        var h = Start(GameScenes.MainMenu);
        OpenFromMenu(h);
        h.Click("BtnSettingsReplay");
        h.Click("BtnSettingsEnglish");
        h.Audio.Clear();
        h.Click("BtnCloseSettings");
        h = Start(GameScenes.MainMenu);
        Assert.False(PlayerSettings.RunOutReplay);
        Assert.Equal(1, GameConstants.CommentaryType);
        // The menu's language row shows the language chosen on the settings screen.
        Assert.Equal(UiTheme.Chosen, h.Find("BtnEnglish")!.GetComponent<Image>()!.color);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(250, 100)]
    [InlineData(40, 40)]
    public void AnOddStoredVolume_PlaysAsTheNearestThereIs(int stored, int played)
    {
        Start(GameScenes.MainMenu);
        PlayerPrefs.SetInt(PlayerSettings.MusicVolumeKey, stored);
        Assert.Equal(played, PlayerSettings.MusicVolume);
    }
}
