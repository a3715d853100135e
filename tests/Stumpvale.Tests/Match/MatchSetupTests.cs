using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>What the match looks like when it opens, by mode and by profile.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class MatchSetupTests
{
    [Theory]
    [InlineData(1, 5, true)]
    [InlineData(2, 5, false)]
    [InlineData(3, 1, true)]
    [InlineData(4, 5, false)]
    public void Mode_SetsTheWicketAndTheBallIndicators(int mode, int piecesShown, bool indicators)
    {
        using var f = new MatchFixture(mode);
        var shown = f.Swipe.Stumps.Where(s => s.activeSelf).ToList();
        Assert.Equal(piecesShown, shown.Count);
        if (mode == 3) Assert.Same(f.Swipe.Stumps[1], shown[0]);
        Assert.All(f.Swipe.UIBalls, b => Assert.Equal(indicators, b.activeSelf));
        Assert.Equal(mode == 2, f.Swipe.PanelTimer.activeSelf);
    }

    [Fact]
    public void Scene_HasTheWicketAtTheOrigin_WithDistinctTaggedPieces_OnTheGround()
    {
        using var f = new MatchFixture();
        var pieces = f.Swipe.Stumps;
        Assert.Equal(5, pieces.Length);
        Assert.Equal(5, pieces.Select(p => p.name).Distinct().Count());
        Assert.All(pieces, p => Assert.Equal("Stumps", p.tag));
        // Continuous collision on the ball alone catches every hit (StumpHitTests) at the least cost.
        Assert.All(pieces, p => Assert.False(p.GetComponent<Rigidbody>()!.continuousCollision));
        Assert.True(f.Ball.continuousCollision);
        Assert.Equal(0f, pieces[1].transform.position.X, 3);
        Assert.Equal(0f, pieces[1].transform.position.Z, 3);
        // Standing: for as long as the tutorial is up, the stumps do not move and the bails stay on top.
        f.Host.RunSeconds(60);
        for (int i = 0; i < 3; i++) Assert.Equal(f.Swipe.StumpsPos[i], pieces[i].transform.localPosition, new Vec3Near(0.01f));
        for (int i = 3; i < 5; i++) Assert.InRange(pieces[i].transform.position.Y, 0.68f, 0.74f);
    }

    [Fact]
    public void Scene_PutsTheRunnersPathOnThePoppingCrease()
    {
        using var f = new MatchFixture();
        var runner = f.Swipe.Runner.transform;
        Assert.Equal(new Vector3(1.2f, 0, 11), runner.localPosition);
        var crease = runner.parent!.TransformPoint(new Vector3(1.2f, 0, 5.5f));
        Assert.Equal(1.22f, crease.Z, 2);
        // He faces along his parent's -z.
        Assert.Equal(-1f, Vector3.Dot(runner.forward, Vector3.UnitZ), 3);
    }

    [Fact]
    public void Ball_RestsAtTheBottomCentre_FacingTheWicket_AtEveryCameraPlace()
    {
        using var f = new MatchFixture();
        var spawn = f.Swipe.BallSpawnPoint.transform;
        foreach (var place in f.Swipe.camPositions)
        {
            f.Cam.transform.localPosition = place;
            f.Cam.transform.LookAt(Vector3.Zero);
            var s = f.ScreenOf(spawn.position);
            Assert.InRange(s.X, Screen.width * 0.45f, Screen.width * 0.55f);
            Assert.InRange(s.Y, Screen.height * 0.08f, Screen.height * 0.3f);
        }
        var ball = f.Swipe.Ball.transform;
        Assert.True(Vector3.Dot(ball.forward, Vector3.Normalize(-ball.position)) > 0.9999f);
    }

    [Fact]
    public void Profile_DressesTheRunner_AndTheBallAndStumps()
    {
        using var f = new MatchFixture(profile: () =>
        {
            GameConstants.CurrentPlayerNumber = 2;
            GameConstants.CurrBallNumber = 3;
            GameConstants.CurrStumpNumber = 4;
        });
        var entry = BatsMenCatalog.Default.batsMens[2];
        Assert.Same(entry.texBody, f.Swipe.RunnerBody.GetComponent<MeshRenderer>()!.material!.mainTexture);
        Assert.Same(entry.texFace, f.Swipe.RunnerFace.GetComponent<MeshRenderer>()!.material!.mainTexture);
        Assert.Same(BallDesigns.Texture(3), f.Swipe.BallMesh.GetComponent<MeshRenderer>()!.material!.mainTexture);
        Assert.All(f.Swipe.Stumps, s => Assert.Same(StumpDesigns.Texture(4), s.GetComponentInChildren<Renderer>()!.material!.mainTexture));
        Assert.True(f.Host.Logs.Contains("2 = Current Player"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SoundSetting_StartsOrPausesTheMusic_AndPicksTheSwitchFace(bool sound)
    {
        using var f = new MatchFixture(sound: sound, commentary: !sound);
        var music = f.Host.Audio.Records.Where(r => r.Source == "BGMusic").Select(r => r.Event).ToList();
        Assert.Equal([sound ? AudioEvent.Play : AudioEvent.Pause], music);
        Assert.Equal(sound, f.Swipe.BtnSounds[0].activeSelf);
        Assert.Equal(!sound, f.Swipe.BtnSounds[1].activeSelf);
        Assert.Equal(!sound, f.Swipe.BtnCommSfx[0].activeSelf);
        Assert.Equal(sound, f.Swipe.BtnCommSfx[1].activeSelf);
    }

    [Fact]
    public void SoundSwitch_TogglesTheSetting_StartsTheMusic_AndSwapsItsFaces()
    {
        using var f = new MatchFixture(sound: false);
        f.Host.Click("BtnSoundOff");
        Assert.True(GameConstants.IsSoundEnbled);
        // Paused at set-up before it ever played, so switching sound on starts it.
        Assert.Equal(AudioEvent.Play, f.Host.Audio.Records.Last(r => r.Source == "BGMusic").Event);
        Assert.True(f.Swipe.BtnSounds[0].activeSelf);
        Assert.False(f.Swipe.BtnSounds[1].activeSelf);
        f.Host.Click("BtnSoundOn");
        Assert.False(GameConstants.IsSoundEnbled);
        Assert.Equal(AudioEvent.Pause, f.Host.Audio.Records.Last(r => r.Source == "BGMusic").Event);
        f.Host.Click("BtnCommOn");
        Assert.False(GameConstants.IsCommentaryEnabled);
    }

    [Fact]
    public void LeftoverPause_EndsWhenTheMatchOpens()
    {
        using var f = new MatchFixture();
        Time.timeScale = 0;
        f.Load();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TutorialClose_StartsTheGame_AndAgainChangesNothing()
    {
        using var f = new MatchFixture();
        Assert.True(f.Swipe.PanelTutorial.activeSelf);
        f.Host.RunSeconds(1);
        Assert.Equal(new Vector3(1.2f, 0, 11), f.Swipe.Runner.transform.localPosition);
        f.CloseTutorial();
        Assert.False(f.Swipe.PanelTutorial.activeSelf);
        Assert.True(f.Swipe.IsGameStarted);
        f.Swipe.CloseTutAndStartGame();
        Assert.True(f.Swipe.IsGameStarted);
    }

    [Fact]
    public void TimeTrial_ClockCountsDownFromSixty_WhileTheTutorialIsStillUp()
    {
        using var f = new MatchFixture(mode: 2);
        Assert.Equal("60", f.Swipe.TxtTimer.text);
        f.Host.RunSeconds(1.01f);
        Assert.Equal("59", f.Swipe.TxtTimer.text);
        Assert.True(f.Swipe.PanelTutorial.activeSelf);
        Assert.False(f.Swipe.PanelRevive.activeSelf);
        f.Host.RunSeconds(59);
        Assert.Equal("0", f.Swipe.TxtTimer.text);
        Assert.True(f.Swipe.PanelRevive.activeSelf);
        // The chain stops at 0.
        f.Host.RunSeconds(3);
        Assert.Equal(0, f.Swipe.timer);
    }

    [Fact]
    public void RewardEvent_IsSubscribedAtTheFirstFrame_AndLeftWithTheScene()
    {
        using var f = new MatchFixture();
        Assert.Equal(1, Game.Online.HandleAdNetworks.RewardListenerCount);
        f.Swipe.RestartGame();
        Assert.Equal(0, Game.Online.HandleAdNetworks.RewardListenerCount);
        f.Host.Step(2);
        Assert.Equal(1, Game.Online.HandleAdNetworks.RewardListenerCount);
        // Leaving by any other way (here a load from outside the match) drops the listener too.
        f.Host.LoadScene(Stumpvale.Game.Scenes.GameScenes.MainMenu);
        Assert.Equal(0, Game.Online.HandleAdNetworks.RewardListenerCount);
    }
}
