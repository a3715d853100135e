using System.Numerics;
using Stumpvale.App;
using Stumpvale.Game.Match;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Match.Verification;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>
/// A live match records itself with every kind of input a player gives it (the interface's buttons, the keys, the
/// window's focus, flicks and taps) at the point of the frame each came in, and its record plays again to the same
/// end, contact for contact. A record played in the whole match scene ends as in the verifier's few parts, and
/// writes nothing of itself anywhere.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class MatchRecordingTests
{
    static readonly MatchVerifier Verifier = new();

    static void Miss(MatchFixture f)
    {
        f.RunToReady();
        // Far to the side of anything: a miss.
        f.Flick(300, 0.2f, dx: 400);
    }

    static void Assert_PlaysAgainTheSame(SwipeScript swipe)
    {
        var record = swipe.FinishedRecord;
        Assert.NotNull(record);
        var verdict = Verifier.Verify(MatchRecordCodec.Write(record!));
        Assert.True(verdict.Accepted, verdict.ToString());
        Assert.True(verdict.ContactsAgree, "the ball's contacts came out differently");
        var live = record!.Claimed;
        Assert.Equal(live, verdict.Replayed);
        Assert.Equal(swipe.score, live.Score);
    }

    [Fact]
    public void AMatchPlayedWithButtonsKeysFocusAndFlicks_PlaysAgainToTheSameEnd()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalCoins = 500);
        f.Host.Step(20);
        f.CloseTutorial();
        f.RunToReady();
        f.Flick(300, 0.2f);
        // The pause key in the very frame of a release: the throw is read first, the key after the runner moved;
        // played again in the other order the release would be refused. The resume button comes before the touch.
        f.RunToReady();
        var from = new Vector2(MathF.Round(f.BallScreen.X), MathF.Round(f.BallScreen.Y));
        f.Host.Press(from);
        f.Host.Step(6);
        f.Host.MoveTo(from + new Vector2(0, 150));
        f.Host.Step(6);
        f.Host.PressKey(KeyCode.Space);
        f.Host.Release(from + new Vector2(0, 300));
        f.Host.Step(1);
        Assert.Equal(2, f.Swipe.Stats.Throws);
        Assert.True(f.Swipe.IsPanelShown);
        f.Host.Step(15);
        f.Host.Click("BtnResume");
        f.RunToReady();
        f.Flick(290, 0.25f, dx: -12);
        // The window lost between frames, and got back.
        f.Host.Step(7);
        f.Host.SetFocus(false);
        f.Host.Step(30);
        f.Host.SetFocus(true);
        f.Host.Click("BtnResume");
        // A press that goes nowhere, and a flick too short to throw.
        f.RunToReady();
        f.Host.Tap(new Vector2(60, 500));
        f.Flick(60, 0.2f);
        for (int i = 0; i < 3; i++) Miss(f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.PanelRevive.activeSelf, 5f));
        f.Host.Click("BtnReviveCoins");
        Assert.Equal(1, f.Swipe.Stats.Revivals);
        Miss(f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.PanelRevive.activeSelf, 5f));
        f.Host.Click("BtnNoThanks");
        Assert.True(f.Swipe.IsGameOver);

        var record = f.Swipe.FinishedRecord!;
        var kinds = record.Events.Select(e => (e.Kind, e.Stage)).ToHashSet();
        Assert.Contains((MatchEventKind.CloseTutorial, OpStage.BeforeTouch), kinds);
        Assert.Contains((MatchEventKind.Pause, OpStage.AfterRunner), kinds);
        Assert.Contains((MatchEventKind.Pause, OpStage.AfterFrame), kinds);
        Assert.Contains((MatchEventKind.Revive, OpStage.BeforeTouch), kinds);
        Assert.Contains((MatchEventKind.CloseMatch, OpStage.BeforeTouch), kinds);
        Assert.Contains((MatchEventKind.TimeScale, OpStage.FrameStart), kinds);
        Assert_PlaysAgainTheSame(f.Swipe);

        // And it was kept in the data folder, whole.
        var kept = MatchRecordFolder.List(MatchRecordFolder.PathIn(f.Host.DataDir));
        var fromDisk = MatchRecordCodec.Read(File.ReadAllBytes(kept[0]));
        Assert.Equal(record.Claimed, fromDisk.Claimed);
        Assert.Equal(record.FrameSeconds, fromDisk.FrameSeconds);
    }

    [Fact]
    public void APracticeMatch_WithItsWindPicked_IsRecordedWhenLeft_AndPlaysAgainTheSame()
    {
        using var f = new MatchFixture(mode: 4);
        f.Host.Step(10);
        f.RunToReady();
        f.Flick(300, 0.2f);
        f.RunToReady();
        f.Swipe.ChooseWind(WindChoice.Fixed(2));
        f.Flick(300, 0.22f, dx: -150);
        f.RunToReady();
        f.Host.Click("BtnPause");
        f.Host.Click("BtnPauseRestart");
        f.Host.Step(1);
        var left = MatchRecordFolder.List(MatchRecordFolder.PathIn(f.Host.DataDir));
        Assert.Single(left);
        var record = MatchRecordCodec.Read(File.ReadAllBytes(left[0]));
        Assert.Equal(MatchEnding.Left, record.Claimed.End);
        Assert.Equal(2, record.Claimed.Throws);
        Assert.Contains(record.Events, e => e.Kind == MatchEventKind.ChooseWind && e.A == WindChoice.Fixed(2).Code);
        var verdict = Verifier.Verify(File.ReadAllBytes(left[0]));
        Assert.True(verdict.Accepted, verdict.ToString());
        Assert.True(verdict.ContactsAgree);
    }

    [Fact]
    public void AClassicMatchLeftBeforeItsEnd_IsNotRecorded()
    {
        using var f = new MatchFixture(mode: 1);
        f.Host.Step(10);
        f.RunToReady();
        f.Flick(300, 0.2f);
        f.Host.Step(5);
        f.Swipe.RestartGame();
        f.Host.Step(1);
        Assert.Empty(MatchRecordFolder.List(MatchRecordFolder.PathIn(f.Host.DataDir)));
    }

    public static TheoryData<string> Names => new(["classic-revived-with-coins", "window-singlestump", "practice-left-from-the-pause"]);

    [Theory]
    [MemberData(nameof(Names))]
    public void ARecordPlayedInTheWholeMatchScene_EndsAsInTheVerifiersParts_AndKeepsNothing(string name)
    {
        var known = RecordedMatches.Known.Single(k => k.Name == name);
        var record = RecordedMatches.Record(name);
        GameConstants.ResetStatics();
        using var host = new HeadlessHost(width: record.ScreenWidth, height: record.ScreenHeight);
        GameConstants.TotalCoins = 77;
        var before = host.Prefs.Snapshot();
        var watch = ReplayCommand.Prepare(record);
        try
        {
            ReplayCommand.Register(host.Engine, watch);
            host.Engine.Ui.Enabled = false;
            host.LoadScene(ReplayCommand.SceneName);
            host.Engine.ResumeClockAt(record.StartGameTime, record.StartRemainder);
            // The window's pacing, a quarter of a second of wall time at a time, at the fastest speed.
            while (!watch.IsOver) watch.Advance(host.Engine, 0.25f);
            var swipe = watch.Swipe!;
            var o = swipe.Outcome(watch.Playback.HasLeft ? MatchEnding.Left : MatchEnding.GameOver);
            Assert.Equal((known.Score, known.RunOuts, known.EndFrame, known.Contacts, known.Digest), (o.Score, o.RunOuts, o.EndFrame, o.Contacts, o.ContactDigest));
            Assert.Null(swipe.FinishedRecord);
        }
        finally
        {
            GameConstants.AwardsSuspended = false;
            PlayerPrefs.Use(host.Prefs);
        }
        Assert.Equal(before, host.Prefs.Snapshot());
        Assert.Empty(MatchRecordFolder.List(MatchRecordFolder.PathIn(host.DataDir)));
    }

    [Fact]
    public void Watching_TheWindowLosingFocus_NeitherPausesNorChangesTheMatch()
    {
        // A live match pauses when the window loses focus; a match played back pauses only where its record says,
        // or it would stand still at frames where the player played on and end otherwise.
        const string name = "classic-revived-with-coins";
        var known = RecordedMatches.Known.Single(k => k.Name == name);
        var record = RecordedMatches.Record(name);
        GameConstants.ResetStatics();
        using var host = new HeadlessHost(width: record.ScreenWidth, height: record.ScreenHeight);
        var watch = ReplayCommand.Prepare(record);
        try
        {
            ReplayCommand.Register(host.Engine, watch);
            host.Engine.Ui.Enabled = false;
            host.LoadScene(ReplayCommand.SceneName);
            host.Engine.ResumeClockAt(record.StartGameTime, record.StartRemainder);
            for (int i = 0; i < 8; i++) watch.Advance(host.Engine, 0.25f);
            host.SetFocus(false);
            Assert.False(watch.Swipe!.PanelPause!.activeSelf);
            while (!watch.IsOver) watch.Advance(host.Engine, 0.25f);
            var o = watch.Swipe.Outcome(watch.Playback.HasLeft ? MatchEnding.Left : MatchEnding.GameOver);
            Assert.Equal((known.Score, known.EndFrame, known.Contacts, known.Digest), (o.Score, o.EndFrame, o.Contacts, o.ContactDigest));
        }
        finally
        {
            GameConstants.AwardsSuspended = false;
            PlayerPrefs.Use(host.Prefs);
        }
    }

    [Fact]
    public void Watching_SpacePausesUntilPressedAgain_AndFPlaysFaster()
    {
        var record = RecordedMatches.Record("singlestump-revival-declined");
        GameConstants.ResetStatics();
        using var host = new HeadlessHost(width: record.ScreenWidth, height: record.ScreenHeight);
        var watch = ReplayCommand.Prepare(record);
        try
        {
            ReplayCommand.Register(host.Engine, watch);
            host.LoadScene(ReplayCommand.SceneName);
            host.Engine.ResumeClockAt(record.StartGameTime, record.StartRemainder);
            void Frame(KeyCode? key = null)
            {
                if (key is { } k) Input.Frame.KeysDown.Add(k);
                watch.Advance(host.Engine, 1f / 60);
            }
            Frame();
            Frame(KeyCode.Space);
            int at = watch.Playback.Frame;
            // A paused record runs no frame, and the press is spent all the same: it stays paused.
            for (int i = 0; i < 30; i++) Frame();
            Assert.True(watch.IsPaused);
            Assert.Equal(at, watch.Playback.Frame);
            Frame(KeyCode.Space);
            Assert.False(watch.IsPaused);
            Frame(KeyCode.F);
            Assert.Equal(2f, watch.Speed);
            int before = watch.Playback.Frame;
            for (int i = 0; i < 30; i++) Frame();
            Assert.InRange(watch.Playback.Frame - before, 55, 65);
        }
        finally
        {
            GameConstants.AwardsSuspended = false;
            PlayerPrefs.Use(host.Prefs);
        }
    }
}
