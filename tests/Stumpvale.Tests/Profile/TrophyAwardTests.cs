using System.Numerics;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class TrophyAwardTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public TrophyAwardTests()
    {
        GameConstants.ResetStatics();
        TrophyCatalog.ResetMarks();
        GameConstants.IsSoundEnbled = true;
    }

    public void Dispose() => _host.Dispose();

    void BuildAwardScene() => _host.Engine.Build(() =>
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        SharedPieces.Build(UiKit.Canvas().transform);
    });

    Animator Popup => _host.Get<Animator>("Panel_TrophyUnlock");
    IEnumerable<ParticleSystem> Confetti => Enumerable.Range(0, 9).Select(i => _host.Get<ParticleSystem>("ConfettiBlast_" + i));
    List<string> AwardLines => _host.Logs.Entries.Where(e => e.Message.StartsWith("Is Trophy Unlocked = ")).Select(e => e.Message).ToList();
    List<AudioRecord> SfxPlays => _host.Audio.Plays.Where(p => p.Source == "Audio_Sfx").ToList();

    [Fact]
    public void AwardTwice_PresentsOnceAndLogsBothTimes()
    {
        BuildAwardScene();
        _host.Step(1);
        GameConstants.CheckTrophyUnlocked(1, 10);
        GameConstants.CheckTrophyUnlocked(1, 10);

        Assert.Equal(["Is Trophy Unlocked = False", "Is Trophy Unlocked = True"], AwardLines);
        Assert.Equal(["ShowTU"], Popup.TriggerLog);
        Assert.Equal(["sfx/trophy"], SfxPlays.Select(p => p.Clip));
        Assert.All(Confetti, c => Assert.Equal(1, c.PlayCount));
        Assert.Equal("1", _host.Prefs.Snapshot()["KWB_Trophy_UL1_10"]);
        Assert.Equal((1, 10), (GameConstants.TrophyType, GameConstants.TrophyNumber));
        Assert.DoesNotContain(_host.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    sealed class SoundSpy : Component
    {
        public readonly List<(string? arg, bool flagStored)> Calls = new();
        public void PlaySfx(string? clipName)
        {
            GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 4;
            Calls.Add((clipName, GameConstants.IsTrophyUnlocked));
        }
    }

    [Fact]
    public void Flag_IsStoredBeforeThePresentation()
    {
        var flushes = ((MemoryPreferenceStore)_host.Prefs);
        SoundSpy spy = null!;
        _host.Engine.Build(() => spy = new GameObject("AudioManager").AddComponent<SoundSpy>());
        int flushedBefore = flushes.FlushCount;
        GameConstants.CheckTrophyUnlocked(2, 4);
        Assert.Equal([("Trophy", true)], spy.Calls);
        Assert.True(flushes.FlushCount > flushedBefore);
    }

    [Fact]
    public void EmptyScene_StoresTheFlagAndWarnsOfEachMissingPiece()
    {
        var ex = Record.Exception(() => GameConstants.CheckTrophyUnlocked(3, 7));
        Assert.Null(ex);
        Assert.Equal("1", _host.Prefs.Snapshot()["KWB_Trophy_UL3_7"]);
        var warnings = _host.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Panel_TrophyUnlock"));
        Assert.Contains(warnings, w => w.Contains("AudioManager"));
        Assert.Contains(warnings, w => w.Contains("9 of the nine"));
    }

    [Theory]
    [InlineData("Panel_TrophyUnlock")]
    [InlineData("AudioManager")]
    [InlineData("ConfettiBlast_4")]
    public void OneMissingPiece_IsWarnedAndTheOthersStillPlay(string missing)
    {
        BuildAwardScene();
        _host.Find(missing)!.SetActive(false); // a hidden object is not found by name
        _host.Step(1);
        GameConstants.CheckTrophyUnlocked(1, 4);

        var warning = Assert.Single(_host.Logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(missing.StartsWith("Confetti") ? "1 of the nine" : missing, warning.Message);
        Assert.Equal(missing == "Panel_TrophyUnlock" ? 0 : 1, Popup.TriggerLog.Count);
        Assert.Equal(missing == "AudioManager" ? 0 : 1, SfxPlays.Count);
        Assert.Equal(missing.StartsWith("Confetti") ? 8 : 9, Confetti.Count(c => c.PlayCount == 1));
        Assert.Equal("1", _host.Prefs.Snapshot()["KWB_Trophy_UL1_4"]);
    }

    [Fact]
    public void PairOutsideTheTable_IsStoredUnderItsOwnKey()
    {
        BuildAwardScene();
        GameConstants.CheckTrophyUnlocked(7, 99);
        GameConstants.CheckTrophyUnlocked(0, -1);
        var s = _host.Prefs.Snapshot();
        Assert.Equal("1", s["KWB_Trophy_UL7_99"]);
        Assert.Equal("1", s["KWB_Trophy_UL0_-1"]);
        _host.RunSeconds(0.5f);
        Assert.Equal("Trophy 7-99", _host.Get<Text>("TxtTrophyName").text);
    }

    [Fact]
    public void Popup_PopsUpNamingTheTrophyThenHides()
    {
        BuildAwardScene();
        _host.Step(1);
        var rt = _host.Get<RectTransform>("Panel_TrophyUnlock");
        Assert.Equal(Vector2.Zero, rt.scale);
        GameConstants.CheckTrophyUnlocked(1, 10);
        _host.RunSeconds(1f);
        Assert.Equal(Vector2.One, rt.scale);
        Assert.Equal("Hat-Trick", _host.Get<Text>("TxtTrophyName").text);
        Assert.Contains("Bronze", _host.Get<Text>("TxtTrophyKind").text);
        Assert.Same(TrophyCatalog.Bronze.trophies[10].img, _host.Get<Image>("ImgCup").sprite);
        _host.RunSeconds(2f);
        Assert.Equal(Vector2.Zero, rt.scale);
        Assert.Equal(TrophyPopup.HiddenState, Popup.CurrentState);
    }

    [Fact]
    public void BurstOfAwards_IsNamedOneAfterAnotherInOrder()
    {
        BuildAwardScene();
        _host.Step(1);
        GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 6; GameConstants.IsTrophyUnlocked = true;
        // As a game over does: new ones, then a test of one already won that moves the index fields on.
        GameConstants.CheckTrophyUnlocked(3, 12);
        GameConstants.CheckTrophyUnlocked(3, 10);
        GameConstants.CheckTrophyUnlocked(2, 11);
        GameConstants.CheckTrophyUnlocked(2, 6);

        var label = _host.Get<Text>("TxtTrophyName");
        var shown = new List<string>();
        for (int f = 0; f < 60 * 12; f++)
        {
            _host.Step(1);
            if (label.text.Length > 0 && (shown.Count == 0 || shown[^1] != label.text)) shown.Add(label.text);
        }
        Assert.Equal([TrophyCatalog.TitleOf(3, 12), TrophyCatalog.TitleOf(3, 10), TrophyCatalog.TitleOf(2, 11)], shown);
        Assert.Equal(3, Popup.TriggerLog.Count);
        Assert.Equal(TrophyPopup.HiddenState, Popup.CurrentState);
        Assert.Equal(0, _host.Get<TrophyPopup>("Panel_TrophyUnlock").Pending);
    }

    [Fact]
    public void AHiddenPopup_QueuesNoAwards()
    {
        // The pop-up listens only while it is up: one switched off (its scene going) must not keep a hold on the
        // awards, nor show a stale queue when it comes back.
        BuildAwardScene();
        _host.Step(1);
        var popup = _host.Get<TrophyPopup>("Panel_TrophyUnlock");
        popup.gameObject.SetActive(false);
        GameConstants.CheckTrophyUnlocked(1, 3);
        Assert.Equal(0, popup.Pending);
    }

    [Fact]
    public void LighterAward_StoresAndShowsWithoutSoundOrConfetti()
    {
        BuildAwardScene();
        TrophyLockUnLock lighter = null!;
        _host.Engine.Build(() =>
        {
            lighter = new GameObject("Award").AddComponent<TrophyLockUnLock>();
            lighter.PanelTrophyUnlocked = Popup;
        });
        _host.Step(1);
        lighter.CheckTrophyUnlocked(1, 2);
        lighter.CheckTrophyUnlocked(1, 2);

        Assert.Single(_host.Logs.Entries, e => e.Message == "Trophy ");
        Assert.Equal("1", _host.Prefs.Snapshot()["KWB_Trophy_UL1_2"]);
        Assert.Equal(["ShowTU"], Popup.TriggerLog);
        Assert.Empty(SfxPlays);
        Assert.All(Confetti, c => Assert.Equal(0, c.PlayCount));
        _host.RunSeconds(0.5f);
        Assert.Equal(TrophyCatalog.TitleOf(1, 2), _host.Get<Text>("TxtTrophyName").text);
    }

    [Fact]
    public void Confetti_SitsAcrossTheTopOfTheView()
    {
        BuildAwardScene();
        var cam = Camera.main!;
        var xs = new List<float>();
        foreach (var c in Confetti)
        {
            var p = cam.WorldToScreenPoint(c.transform.position);
            Assert.True(p.Z > 0, "in front of the camera");
            Assert.InRange(p.Y, Screen.height * 0.75f, Screen.height);
            Assert.InRange(p.X, 0, Screen.width);
            xs.Add(p.X);
            Assert.True(c.palette.Length >= 3);
        }
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.True(xs[^1] - xs[0] > Screen.width * 0.6f);
    }
}
