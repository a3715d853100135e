using System.Numerics;
using System.Text.RegularExpressions;
using Stumpvale.Game;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Tests.Match;

/// <summary>The run-out replay: it shows the recorded throw, stops game time while it plays, and changes no outcome.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ReplayTests(ITestOutputHelper output)
{
    static AutoplaySession Play(bool replays, int mode, int matches)
    {
        {
            GameConstants.ResetStatics();
            using var host = new HeadlessHost(GameScenes.Register, seed: 31);
            PlayerSettings.RunOutReplay = replays;
            host.Audio.KeepRecords = false;
            var (code, session) = AutoplayBot.Play(host, matches, mode, null);
            Assert.Equal(0, code);
            return session;
        }
    }

    // The frame count grows by the frames the replays take; everything else must be the same.
    static string WithoutFrames(string line) => Regex.Replace(line, @" frames=\d+", "");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AutoplaySummaries_AreTheSame_WithReplaysOnAndOff(int mode)
    {
        var on = Play(true, mode, 2);
        var off = Play(false, mode, 2);
        foreach (var l in on.Lines) output.WriteLine("on:  " + l);
        foreach (var l in off.Lines) output.WriteLine("off: " + l);
        Assert.Equal(off.Lines.Select(WithoutFrames), on.Lines.Select(WithoutFrames));
        Assert.Contains(on.Lines, l => !l.Contains(" runouts=0 "));
        // The replays really ran: the same game took more frames.
        long Frames(AutoplaySession s) => s.Lines.Sum(l => long.Parse(Regex.Match(l, @"frames=(\d+)").Groups[1].Value));
        Assert.True(Frames(on) > Frames(off), "no replay was shown");
    }

    /// <summary>A run-out from the first place, then the run to the reset's miss call, where the replay starts.</summary>
    static MatchFixture RunOutToReplay(bool replays = true)
    {
        var f = new MatchFixture(mode: 1);
        f.Swipe.Replay!.IsReplayEnabled = replays;
        f.Flick(300, 0.2f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.Stats.RunOuts == 1, 1f), "the flick did not run him out");
        Assert.True(f.Host.RunUntil(() => f.Swipe.Replay.IsPlaying, 1.2f), "no replay after the run-out");
        return f;
    }

    /// <summary>Poses of the ball, the wicket pieces and the camera, at a given game time after the run-out's replay was due.</summary>
    static Vector3[] PosesAt(MatchFixture f, float time)
    {
        Assert.True(f.Host.RunUntil(() => Time.time >= time && !f.Swipe.Replay!.IsPlaying, 5f));
        Assert.Equal(time, Time.time, 4);
        var poses = new Vector3[7];
        poses[0] = f.Swipe.Ball.transform.position;
        for (int i = 0; i < 5; i++) poses[1 + i] = f.Swipe.Stumps[i].transform.position;
        poses[6] = f.Cam.transform.position;
        return poses;
    }

    [Fact]
    public void Replay_StopsGameTime_ShowsTheRecordedThrow_AndGivesBackTheLivePoses()
    {
        float due, until;
        Vector3[] plain;
        using (var p = RunOutToReplayTime(replays: false, out due))
        {
            until = due + 0.2f;
            plain = PosesAt(p, until);
        }

        using var f = RunOutToReplay();
        var replay = f.Swipe.Replay!;
        // The ball's stand-in: the body itself is never moved.
        var ball = f.Find("ReplayBall").transform;
        float t = Time.time;
        Assert.Equal(due, t, 4);
        Assert.True(f.Find("PanelReplay").activeSelf);
        // The first frame shows the ball back where it was thrown from, seen from beside the wicket.
        Assert.True(ball.position.Length() > 15f, "the replay does not start at the release");
        Assert.InRange(f.Cam.transform.position.Length(), 3f, 12f);
        f.Host.Step(60);
        Assert.True(replay.IsPlaying);
        Assert.Equal(t, Time.time);
        Assert.True(ball.position.Length() < 15f, "the replayed ball does not move");
        f.Host.Step(70);
        Assert.False(replay.IsPlaying);
        Assert.False(f.Find("PanelReplay").activeSelf);
        Assert.False(ball.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        // Against the same throw without a replay, at the same game time: every pose exactly as it would be.
        Assert.Equal(plain, PosesAt(f, until));
        f.RunToReady();
    }

    /// <summary>The same run-out with replays off, run to the frame where the replay would have started.</summary>
    static MatchFixture RunOutToReplayTime(bool replays, out float due)
    {
        var f = new MatchFixture(mode: 1);
        f.Swipe.Replay!.IsReplayEnabled = replays;
        float released = Time.time;
        f.Flick(300, 0.2f);
        released = Time.time - f.Host.FrameTime;
        Assert.True(f.Host.RunUntil(() => f.Swipe.Stats.RunOuts == 1, 1f));
        // The replay is due at the reset's miss call, 1.05 s after the release.
        Assert.True(f.Host.RunUntil(() => !f.Swipe.IsBallThrown, 1.2f));
        due = Time.time;
        return f;
    }

    [Fact]
    public void AReplayThatStartsDuringTheCamerasPunch_GivesTheCameraBackItsOwnFieldOfView()
    {
        using var f = new MatchFixture(mode: 1);
        float own = f.Cam.fieldOfView;
        // A slow flick: the wicket falls late enough for the punch to be under way when the replay starts.
        f.Flick(300, 0.4f);
        bool punchedAtReplay = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            if (f.Swipe.Replay!.IsPlaying) return true;
            punchedAtReplay = f.Swipe.CamPunch!.IsPunching;
            return false;
        }, 1.5f), "no replay after the run-out");
        Assert.True(punchedAtReplay, "the punch had ended before the replay began");
        f.RunToReady();
        // Left narrower, the view would close in further with every such run-out, and the ball would sit lower.
        Assert.Equal(own, f.Cam.fieldOfView);
    }

    /// <summary>A gentle flick that rolls into the wicket 1.1 s after its release, after the flight's end at 1.05 s.</summary>
    static MatchFixture SlowRunOut(bool replays, out float released)
    {
        var f = new MatchFixture(mode: 1);
        f.Swipe.Replay!.IsReplayEnabled = replays;
        f.Flick(300, 0.45f);
        released = Time.time - f.Host.FrameTime;
        Assert.True(f.Host.RunUntil(() => f.Swipe.Stats.RunOuts == 1, 1.5f), "the slow flick did not run him out");
        Assert.True(Time.time - released > 1.05f, $"the wicket fell {Time.time - released:0.000} s after the release, within the flight");
        return f;
    }

    [Fact]
    public void ASlowThrowsRunOut_IsReplayed_BeforeTheResetMovesTheBallOrTheCamera_AndChangesNothing()
    {
        Vector3[] plain;
        float until;
        using (var p = SlowRunOut(replays: false, out float r0))
        {
            until = r0 + 2.2f;
            plain = PosesAt(p, until);
        }

        using var f = SlowRunOut(replays: true, out float released);
        // The camera stopped drifting at 1.05 s; it stays there until the reset moves it on.
        var cam = f.Cam.transform.position;
        Assert.True(f.Host.RunUntil(() => f.Swipe.Replay!.IsPlaying, 0.6f), "no replay of the slow throw's run-out");
        // Due when the reset would next move something, 1.55 s after the release; nothing has been moved yet.
        Assert.InRange(Time.time - released, 1.54f, 1.57f);
        Assert.False(f.Swipe.rb.isKinematic);
        f.Host.Step(60);
        Assert.True(f.Swipe.Replay!.IsPlaying);
        Assert.False(f.Swipe.rb.isKinematic, "the reset ran under the replay");
        Assert.True(f.Host.RunUntil(() => !f.Swipe.Replay.IsOnScreen, 2f));
        // The replay played out whole and gave the camera back where it found it.
        Assert.Equal(cam, f.Cam.transform.position);
        // At the same game time as without the replay, every pose is the same.
        Assert.Equal(plain, PosesAt(f, until));
        f.RunToReady();

        // That run-out's replay was shown once: a miss after it gets none.
        int misses = f.Swipe.Stats.Misses;
        f.Flick(300, 0.2f, dx: 250);
        Assert.False(f.Host.RunUntil(() => f.Swipe.Replay.IsPlaying, 2.2f), "a miss was replayed");
        Assert.Equal(misses + 1, f.Swipe.Stats.Misses);
    }

    [Fact]
    public void Tap_SkipsTheReplay_AndPressesNoButtonUnderIt()
    {
        using var f = RunOutToReplay();
        // The pause button lies under the replay's overlay.
        f.Host.Click("BtnPause");
        Assert.False(f.Swipe.Replay!.IsPlaying);
        Assert.False(f.Find("PanelPause").activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void LosingFocus_DuringTheReplay_LeavesTheGamePausedAfterIt()
    {
        using var f = RunOutToReplay();
        f.Host.SetFocus(false);
        f.Host.Step(1);
        f.Host.SetFocus(true);
        f.Host.Step(130);
        Assert.False(f.Swipe.Replay!.IsPlaying);
        Assert.True(f.Find("PanelPause").activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void NoReplay_WhenTurnedOff_OrAfterAMiss()
    {
        using (var f = new MatchFixture(mode: 1))
        {
            f.Swipe.Replay!.IsReplayEnabled = false;
            f.Flick(300, 0.2f);
            Assert.False(f.Host.RunUntil(() => f.Swipe.Replay.IsPlaying, 2.2f));
            Assert.Equal(1, f.Swipe.Stats.RunOuts);
        }
        using (var f = new MatchFixture(mode: 1))
        {
            f.Flick(300, 0.2f, dx: 250);
            Assert.False(f.Host.RunUntil(() => f.Swipe.Replay!.IsPlaying, 2.2f));
            Assert.Equal(1, f.Swipe.Stats.Misses);
        }
    }
}
