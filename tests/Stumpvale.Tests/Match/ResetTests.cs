/*
 * Plays a match without a window through MatchFixture and checks what happens between a release
 * and the moment the next throw is allowed. Each test builds its own fixture, puts the state it
 * needs straight into the fields of f.Swipe, then moves simulated time on with Step, RunSeconds or
 * RunUntil and reads those fields back. RunToReady waits out the rest of a reset, so checks of the
 * final state come after it. GameConstants and GameRandom are static, and the tests share them
 * through the Engine collection, which xUnit runs one test at a time.
 */
using System.Numerics;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The timed reset between throws: its six steps, lost balls, the camera's next place, the wicket restored.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ResetTests
{
    /// <summary>
    /// Samples the state after every frame and notes when each change is first seen, then compares
    /// those moments with the expected times. The wicket is taken away so that the slow flick
    /// cannot hit.
    /// </summary>
    [Fact]
    public void Miss_WalksThroughTheSixSteps_AtTheirTimes()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.MisRunOuts = 3);
        // The wind, its panels and a streak of four are set by hand, since a check that the reset
        // cleared them proves something only if they were there.
        f.Swipe.windSpeed = 200;
        f.Swipe.windIndex = 0;
        f.Swipe.PanelWind[0].SetActive(true);
        f.Swipe.PanelWindText.SetActive(true);
        f.Swipe.continuousHitCounter = 4;
        f.Ball.constraints = RigidbodyConstraints.FreezePositionY;
        var camBefore = f.Cam.transform.localPosition;
        int placeBefore = f.Swipe.curCamPos;
        var trailBefore = f.Swipe.BallTrail!.startColor;
        f.RemoveWicket();

        f.Flick(300, 0.8f);
        float t0 = Time.time;
        // The release leaves the height frozen; the "free" mark below finds it let go about 0.05 s
        // later.
        Assert.Equal(RigidbodyConstraints.FreezePositionY, f.Ball.constraints);
        // Step 0, at the release.
        Assert.True(f.Swipe.IsResetCalled);
        Assert.False(f.Swipe.PanelWind[0].activeSelf);
        Assert.False(f.Swipe.PanelWindText.activeSelf);
        // 3 + 1: the release itself counts, before the throw has an outcome.
        Assert.Equal(4, GameConstants.MisRunOuts);

        var times = new Dictionary<string, float>();
        // Keeps the first frame on which a condition holds; later frames never overwrite it.
        void Mark(string what, bool holds) { if (holds && !times.ContainsKey(what)) times[what] = Time.time - t0; }
        // The cap of 150 frames only stops a reset that never ends. A step that was not seen has
        // no key, so reading its time below throws and fails the test.
        for (int i = 0; i < 150 && !times.ContainsKey("ready"); i++)
        {
            f.Host.Step(1);
            Mark("free", f.Ball.constraints == RigidbodyConstraints.None);
            Mark("flown", !f.Swipe.IsBallThrown && f.Swipe.windCounter == 1);
            Mark("miss", f.Heard.Count("Comm:Miss") == 1);
            Mark("lost", f.Swipe.ballCount == 1);
            Mark("camera", f.Swipe.curCamPos != placeBefore);
            // Needs the "camera" mark, taken just above in the same frame: before the new place is
            // drawn, the camera may already stand at the current one.
            Mark("placed", times.ContainsKey("camera") && f.Cam.transform.localPosition == f.Swipe.camPositions[f.Swipe.curCamPos]);
            // The runner on his mark with no pop-up may also be true before the miss, so this
            // counts only once the miss was heard.
            Mark("stood", f.Swipe.Runner.transform.localPosition == new Vector3(1.2f, 0, 11) && !f.Swipe.PopUpMiss.GetBool("ShowHitPopUp") && times.ContainsKey("miss"));
            Mark("ready", f.Swipe.CanThrowBall);
        }
        // The steps are due at 0.05, 1.05, 1.55, 1.8 and 2.05 s. Each window reaches from 0.01 s
        // before to 0.02 s after, because a wait can end only on a frame.
        Assert.InRange(times["free"], 0.04f, 0.07f);
        Assert.InRange(times["flown"], 1.04f, 1.07f);
        // Exact equality holds because both marks were taken in the same frame from the same
        // clock.
        Assert.Equal(times["flown"], times["miss"]);
        Assert.Equal(0, f.Swipe.continuousHitCounter);
        Assert.InRange(times["lost"], 1.54f, 1.57f);
        Assert.Equal(times["lost"], times["camera"]);
        Assert.InRange(times["placed"], 1.79f, 1.82f);
        Assert.InRange(times["stood"], 1.79f, 1.82f);
        Assert.InRange(times["ready"], 2.04f, 2.07f);

        Assert.False(f.Swipe.UIBalls[0].activeSelf);
        Assert.NotEqual(camBefore, f.Cam.transform.localPosition);
        // The ball is back on the spawn point, kinematic, height frozen, facing the wicket.
        Assert.True(f.Ball.isKinematic);
        Assert.False(f.Ball.useGravity);
        Assert.Equal(RigidbodyConstraints.FreezePositionY, f.Ball.constraints);
        Assert.True(Vector3.Distance(f.Swipe.BallSpawnPoint.transform.position, f.Swipe.Ball.transform.position) < 1e-4f);
        Assert.Null(f.Swipe.Ball.transform.parent);
        Assert.True(f.Swipe.Ball.GetComponent<SphereCollider>()!.enabled);
        // The wicket stands at the origin, so the negated position points at it; 0.9999 allows a
        // little under one degree.
        Assert.True(Vector3.Dot(f.Swipe.Ball.transform.forward, Vector3.Normalize(-f.Swipe.Ball.transform.position)) > 0.9999f);
        Assert.NotEqual(trailBefore, f.Swipe.BallTrail.startColor);
        Assert.Equal(1f, f.Swipe.BallTrail.startColor.a);
        Assert.False(f.Swipe.IsResetCalled || f.Swipe.IsRunComplete || f.Swipe.IsRunning || f.Swipe.IsRunnerReached || f.Swipe.IsRunnerSafe);
    }

    [Fact]
    public void KnockedOverWicket_StandsAgain_WithItsMaterials()
    {
        using var f = new MatchFixture(mode: 1);
        f.Flick(300, 0.2f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsHitStumps, 0.5f));
        f.Host.RunSeconds(0.5f);
        // At least one piece must have moved, or the restoring below would have nothing to show.
        Assert.Contains(f.Swipe.Stumps, s => Vector3.Distance(s.transform.localPosition, f.Swipe.StumpsPos[Array.IndexOf(f.Swipe.Stumps, s)]) > 0.1f);
        f.RunToReady();
        for (int i = 0; i < 5; i++)
        {
            var s = f.Swipe.Stumps[i];
            // Restored at step 4; by step 5 the bails have settled onto the stumps.
            Assert.Equal(f.Swipe.StumpsPos[i], s.transform.localPosition, new Vec3Near(i <= 2 ? 0.005f : 0.02f));
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation; 0.999 allows about five degrees.
            if (i <= 2) Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, s.transform.localRotation)) > 0.999f);
            var body = s.GetComponent<Rigidbody>()!;
            Assert.False(body.isKinematic);
            // Indices 0 to 2 are the stumps, which stand without gravity; 3 and 4 are the bails,
            // which rest on them by it.
            if (i <= 2) Assert.False(body.useGravity);
            else Assert.True(body.useGravity);
        }
        // It stays up until the next throw, however long that is (the revival offer can stay up for minutes).
        f.Swipe.ShowRevivalPanel();
        // Six rounds of 10 s check a full minute, so a slow drift or a late fall shows too.
        for (int k = 0; k < 6; k++)
        {
            f.Host.RunSeconds(10f);
            for (int i = 0; i < 5; i++) Assert.Equal(f.Swipe.StumpsPos[i], f.Swipe.Stumps[i].transform.localPosition, new Vec3Near(0.02f));
        }
    }

    /// <summary>
    /// The miss is called once in each of the four modes; only the loss of a ball depends on the
    /// mode.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void Miss_LosesABall_OnlyInModes1And3(int mode, bool loses)
    {
        using var f = new MatchFixture(mode);
        f.RemoveWicket();
        f.Flick(300, 0.8f);
        f.RunToReady();
        Assert.Equal(loses ? 1 : 0, f.Swipe.ballCount);
        Assert.Equal(1, f.Heard.Count("Comm:Miss"));
    }

    [Fact]
    public void ThirdLostBall_OpensTheOffer_AndTheNextThrowIsRefused()
    {
        using var f = new MatchFixture(mode: 1);
        // Two balls gone and their icons off is the state one miss short of the offer.
        f.Swipe.ballCount = 2;
        f.Swipe.UIBalls[0].SetActive(false);
        f.Swipe.UIBalls[1].SetActive(false);
        f.RemoveWicket();
        f.Flick(300, 0.8f);
        float t0 = Time.time;
        Assert.True(f.Host.RunUntil(() => f.Swipe.PanelRevive.activeSelf, 2f));
        Assert.InRange(Time.time - t0, 1.54f, 1.57f);
        Assert.False(f.Swipe.UIBalls[2].activeSelf);
        Assert.True(f.Swipe.IsPanelShown);
        Assert.Equal("50", f.Swipe.TxtReviveCoins.text);
        Assert.Equal("x2", f.Swipe.TxtReviveAds.text);
        // The reset still finishes behind the offer, but no throw is taken.
        f.RunToReady();
        f.Flick(300, 0.2f);
        // Still kinematic means that the flick was not taken as a throw.
        Assert.True(f.Ball.isKinematic);
        Assert.Equal(3, f.Swipe.ballCount);
    }

    /// <summary>
    /// A draw equal to the current place moves on by one and wraps after 15: 15 drawn at 15 gives
    /// 0, 3 at 3 gives 4, while 7 at 2 is used as drawn.
    /// </summary>
    [Theory]
    [InlineData(15, 15, 0)]
    [InlineData(3, 3, 4)]
    [InlineData(2, 7, 7)]
    public void NextCameraPlace_IsNeverTheSameTwice(int current, int drawn, int expected)
    {
        using var f = new MatchFixture(mode: 4);
        f.Swipe.StartCoroutine(f.Swipe.ResetAll());
        // Stops just short of the step at 1.55 s. Place and seed are set only now, so no earlier
        // draw can use up the seeded value, and the next 0.1 s crosses the step.
        f.Host.RunSeconds(1.5f);
        f.Swipe.curCamPos = current;
        // Seed the draw of step 3 (the first draw of that frame).
        GameRandom.Seed(SeedDrawing(drawn));
        f.Host.RunSeconds(0.1f);
        Assert.Equal(expected, f.Swipe.curCamPos);
        f.RunToReady();
        Assert.Equal(f.Swipe.camPositions[expected], f.Cam.transform.localPosition);
    }

    /// <summary>A seed whose first integer draw in [0, 16) is <paramref name="value"/>.</summary>
    static int SeedDrawing(int value)
    {
        // Tries seeds from 1 upwards with no limit, so the value must lie in 0 to 15 or the search
        // does not end. The result is of use only while GameRandom draws as System.Random does
        // from the same seed.
        for (int s = 1; ; s++)
            if (new System.Random(s).Next(0, 16) == value) return s;
    }

    [Fact]
    public void EveryRelease_CountsInMisRunOuts_ARunOutIncluded_AndTheFiftiethAwards()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.MisRunOuts = 48);
        f.Flick(300, 0.2f);
        Assert.Equal(49, GameConstants.MisRunOuts);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsHitStumps, 0.5f));
        f.RunToReady();
        // Still 49 after the whole reset: only the release counts, not the outcome.
        Assert.Equal(49, GameConstants.MisRunOuts);
        // Type and number choose which trophy IsTrophyUnlocked reads. They are static, so they are
        // set again before the second read instead of trusting the play between to leave them.
        GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 5;
        Assert.False(GameConstants.IsTrophyUnlocked);
        f.Flick(300, 0.8f);
        Assert.Equal(50, GameConstants.MisRunOuts);
        GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 5;
        Assert.True(GameConstants.IsTrophyUnlocked);
    }

    [Fact]
    public void RunOut_KeepsTheBallAndTheStreak()
    {
        using var f = new MatchFixture(mode: 1);
        f.Flick(300, 0.2f);
        f.RunToReady();
        Assert.True(f.Swipe.score >= 3);
        // A run-out raises the streak from 0 to 1, where a miss would clear it.
        Assert.Equal(1, f.Swipe.continuousHitCounter);
        Assert.Equal(0, f.Swipe.ballCount);
        Assert.Equal(0, f.Heard.Count("Comm:Miss"));
        Assert.False(f.Swipe.PanelHitScore.gameObject.activeSelf);
    }

    [Fact]
    public void SwingCounter_CountsWindyAttempts_UntilAMissOrASafeOutcome()
    {
        using var f = new MatchFixture(mode: 4);
        // The run-out is played first because the miss clears the count, and the 3 has to survive
        // one reset before that.
        f.Swipe.swingCounter = 3;
        f.Flick(300, 0.2f);
        Assert.Equal(3, f.Swipe.swingCounter);
        f.RunToReady();
        Assert.Equal(3, f.Swipe.swingCounter);
        f.RemoveWicket();
        f.Flick(300, 0.8f);
        f.RunToReady();
        Assert.Equal(0, f.Swipe.swingCounter);
    }

    [Fact]
    public void SafeDuringAThrowsReset_ChangesNothing()
    {
        // With the flick released at about 1.1 s, he would be declared safe at about 1.6 s, in the
        // middle of the throw's reset of two seconds. Only the miss may count, so one ball is lost
        // and not two.
        using var f = new MatchFixture(mode: 1);
        f.CloseTutorial();
        f.Host.RunSeconds(0.3f);
        f.RemoveWicket();
        f.Flick(300, 0.8f); // released at about 1.1 s, as he slides in
        f.RunToReady();
        Assert.Equal(0, f.Swipe.Stats.Safes);
        Assert.Equal(1, f.Swipe.Stats.Misses);
        Assert.Equal(1, f.Swipe.ballCount);
        Assert.Equal(0, f.Heard.Count("Comm:Safe"));
    }
}
