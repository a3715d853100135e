/*
 * Checks the parts of a match that go on around the throw: the runner's dash, the stump drawn as
 * target and the wind. CloseTutorial sets the runner going, and if no throw stops him he slides in
 * and is declared safe, which leads into a reset just as a throw does. RunToReady waits that reset
 * out, after which he starts again by himself. Most tests advance simulated time and read the
 * fields of f.Swipe; a few call ResetAll, GetWind or the update handlers directly to leave the
 * rest of play out.
 */
using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The runner's run to the crease, the target stump and the wind schedule.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class RunnerAndWindTests
{
    static Animator RunnerAnim(MatchFixture f) => f.Swipe.Runner.GetComponent<Animator>()!;

    [Fact]
    public void Runner_RunsFiveUnitsASecond_SlidesIn_AndIsSafeHalfASecondLater()
    {
        using var f = new MatchFixture(mode: 1);
        f.CloseTutorial();
        float start = Time.time;
        f.Host.RunSeconds(0.5f);
        float z = f.Swipe.Runner.transform.localPosition.Z;
        // The click's release frame already moved him one frame's worth.
        float expected = 11f - 5f * (Time.time - start);
        // After 0.5 s he should be at 11 - 2.5 = 8.5. The lower bound lets him be one frame
        // further on, 5 x 0.017 = 0.085, for the frame of the click.
        Assert.InRange(z, expected - 5f * 0.017f, expected + 0.001f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsRunComplete, 2f));
        float slid = Time.time;
        // At five units a second this is a run of 5.25 to 6 units from his mark at 11.
        Assert.InRange(slid - start, 1.05f, 1.2f);
        // IDLE is left out because only the order of run and slide matters here.
        Assert.Equal(["RUN", "SLIDE"], RunnerAnim(f).TriggerLog.Where(t => t != "IDLE"));
        // One entry for the whole run, though he is moved on every frame of it.
        Assert.Equal(1, f.Host.Logs.Entries.Count(e => e.Message == "IsRunning"));
        var standsAt = f.Swipe.Runner.transform.localPosition;
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsRunnerReached, 1f));
        // Compared to one decimal, so anything that rounds to 0.5 s passes.
        Assert.Equal(0.5f, Time.time - slid, 1);
        Assert.Equal(standsAt, f.Swipe.Runner.transform.localPosition);
        Assert.Equal(1, f.Heard.Count("Comm:Safe"));
        Assert.True(f.Swipe.PopUpMiss.GetBool("ShowHitPopUp"));

        // The safe attempt is lost: a ball goes at 1.55 s, and he is back on his mark at 1.8 s.
        f.RunToReady();
        Assert.Equal(1, f.Swipe.ballCount);
        Assert.False(f.Swipe.UIBalls[0].activeSelf);
        Assert.False(f.Swipe.IsRunnerReached);
        Assert.Equal(new Vector3(1.2f, 0, 11), f.Swipe.Runner.transform.localPosition);
        Assert.Equal("IDLE", RunnerAnim(f).TriggerLog[^1]);
        // At ready the last trigger is still IDLE; two frames later the next run has begun without
        // a click.
        f.Host.Step(2);
        Assert.Equal("RUN", RunnerAnim(f).TriggerLog[^1]);
    }

    [Fact]
    public void Runner_FreezesWhileTheRevivalPanelIsUp_AndRunsOnAfterTheRevival()
    {
        // 100 coins cover the revival's price of 50, so the click below can go through.
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalCoins = 100);
        f.CloseTutorial();
        f.Host.RunSeconds(0.4f);
        f.Swipe.ShowRevivalPanel();
        var at = f.Swipe.Runner.transform.localPosition;
        // Two seconds are longer than the whole run of about 1.1 s, so a runner who was not held
        // would have finished it.
        f.Host.RunSeconds(2f);
        Assert.Equal(at, f.Swipe.Runner.transform.localPosition);
        Assert.False(f.Swipe.IsRunComplete);
        f.Host.Click("BtnReviveCoins");
        f.Host.RunSeconds(0.2f);
        // His Z falls as he nears the crease, so a smaller one means that he is running again.
        Assert.True(f.Swipe.Runner.transform.localPosition.Z < at.Z);
    }

    [Fact]
    public void Throw_JustAfterTheSlide_IsAllowed_AndStillRunsHimOut()
    {
        using var f = new MatchFixture(mode: 1);
        f.CloseTutorial();
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsRunComplete, 2f));
        f.Host.RunSeconds(0.1f);
        // Released 0.1 + 0.2 s after the slide, while he is not yet declared safe.
        f.Flick(300, 0.2f);
        // A ball that is no longer kinematic shows that the throw was accepted.
        Assert.False(f.Ball.isKinematic);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsHitStumps, 0.5f), "the throw missed the wicket");
        Assert.True(f.Swipe.score >= 3, $"score {f.Swipe.score}");
        Assert.Equal(1, GameConstants.TotalRunOuts);
        // His arrival during the throw's reset ends its own reset at once, and he is never seen as safe.
        f.RunToReady();
        Assert.Equal(0, f.Swipe.Stats.Safes);
        Assert.Equal(0, f.Swipe.ballCount);
        Assert.Equal(0, f.Heard.Count("Comm:Safe"));
    }

    [Fact]
    public void Target_IsDrawnAtEveryReset_AndMarked()
    {
        using var f = new MatchFixture(mode: 1);
        var normal = f.Swipe.normalStumpsMat;
        var target = f.Swipe.targetStumpMat;
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            // The reset is started directly, with no throw or safe outcome before it, so the draw
            // is shown to belong to the reset itself.
            f.Swipe.StartCoroutine(f.Swipe.ResetAll());
            f.RunToReady();
            seen.Add(f.Swipe.targetStump);
            // Same compares references: the one target piece must carry the target material object
            // itself, and the other four the normal one.
            for (int s = 0; s < 5; s++)
                Assert.Same(s == f.Swipe.targetStump ? target : normal, f.Swipe.Stumps[s].GetComponentInChildren<Renderer>()!.material);
        }
        // Each of the three stumps must have come up in the twelve resets, and the bails, 3 and 4,
        // never.
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void Mode3_ShowsOnlyTheTargetStump_AfterEachReset()
    {
        using var f = new MatchFixture(mode: 3);
        for (int i = 0; i < 6; i++)
        {
            f.Swipe.StartCoroutine(f.Swipe.ResetAll());
            f.RunToReady();
            // Collects the indices of the active pieces; comparing with a list of one also fails
            // if the target is hidden or a second piece is shown.
            var shown = Enumerable.Range(0, 5).Where(s => f.Swipe.Stumps[s].activeSelf).ToArray();
            Assert.Equal([f.Swipe.targetStump], shown);
        }
    }

    [Fact]
    public void WindSchedule_OverNineteenResets_BlowsAfterResets6_8_10_12_And19()
    {
        using var f = new MatchFixture(mode: 4);
        f.CloseTutorial();
        var windy = new List<int>();
        for (int reset = 1; reset <= 19; reset++)
        {
            // Each reset here is a safe outcome: the runner makes his ground with no throw.
            Assert.True(f.Host.RunUntil(() => f.Swipe.IsRunnerReached, 3f));
            f.RunToReady();
            // The counter wraps at 13, so reset 13 leaves 0 and reset 19 leaves 6, which is why
            // the wind of reset 6 comes back there.
            Assert.Equal(reset % 13, f.Swipe.windCounter);
            if (f.Swipe.windSpeed != 0)
            {
                windy.Add(reset);
                Assert.Contains((int)f.Swipe.windSpeed, SwipeScript.WindValues);
                Assert.True(f.Swipe.PanelWind[f.Swipe.windIndex].activeSelf);
                Assert.True(f.Swipe.PanelWindText.activeSelf);
                // Stays at 1 even for the later windy attempts, because the safe outcome between
                // them clears the count each time.
                Assert.Equal(1, f.Swipe.swingCounter);
            }
            else
            {
                Assert.DoesNotContain(f.Swipe.PanelWind, p => p.activeSelf);
                Assert.False(f.Swipe.PanelWindText.activeSelf);
            }
        }
        Assert.Equal([6, 8, 10, 12, 19], windy);
    }

    /// <summary>
    /// Places 3 and 4 are the two sides of the limit: up to 3 the winds of 400 either way can be
    /// drawn, from 4 on they cannot.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(7, false)]
    [InlineData(15, false)]
    public void StrongestWind_BlowsOnlyFromTheNearPlaces(int place, bool strongest)
    {
        using var f = new MatchFixture(mode: 4);
        f.Swipe.curCamPos = place;
        var values = new HashSet<int>();
        // 300 draws give each of the at most six values ample chance to appear, so the set can be
        // compared exactly.
        for (int i = 0; i < 300; i++)
        {
            int v = f.Swipe.GetWind();
            values.Add(v);
            Assert.Equal(SwipeScript.WindValues[f.Swipe.windIndex], v);
            Assert.True(f.Swipe.PanelWind[f.Swipe.windIndex].activeSelf);
            // GetWind switches the indicator on itself. It is switched off here so that the next
            // round sees what its own call did and not what was left over.
            f.Swipe.PanelWind[f.Swipe.windIndex].SetActive(false);
        }
        int[] expected = strongest ? [-400, -300, -200, 200, 300, 400] : [-300, -200, 200, 300];
        Assert.Equal(expected, values.Order());
    }

    [Fact]
    public void Wind_PushesTheBallInFlight_ButNotWhileThePauseHoldsGameTime()
    {
        using var f = new MatchFixture(mode: 4);
        f.Swipe.windSpeed = 400;
        // Without the wicket nothing stands in the ball's way that could change its velocity in
        // place of the wind.
        f.RemoveWicket();
        f.Flick(300, 0.3f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsBallThrown, 1f));
        // The axis is taken once and used for both readings, so a turn of the ball cannot pass for
        // a push.
        var right = f.Swipe.Ball.transform.right;
        float before = Vector3.Dot(f.Ball.velocity, right);
        f.Host.Step(3);
        Assert.True(Vector3.Dot(f.Ball.velocity, right) > before, "the wind pushes along the ball's right axis");

        f.Swipe.HandlePanel(true);
        // Taken after the panel has opened; 120 frames later it must be exactly the same, as a
        // held game gives the wind no step to act in.
        var held = f.Ball.velocity;
        f.Host.Step(120);
        Assert.Equal(held, f.Ball.velocity);
        f.Swipe.HandlePanel(false);
        Assert.True(f.Swipe.IsBallThrown);
    }

    [Fact]
    public void PlayFrames_AllocateNothing_WhileHeRunsAndTheBallFliesInTheWind()
    {
        using var f = new MatchFixture(mode: 4);
        f.CloseTutorial();
        f.Swipe.windSpeed = -300;
        f.Host.Step(3);
        f.Flick(300, 0.3f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsBallThrown, 1f));
        // The match's own per-frame and per-step handlers, as the engine calls them during play (contacts and
        // the engine's own work are measured elsewhere).
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The handlers are called without Step, so the engine's own work stays out of the count.
        // Thirty rounds also catch an allocation that does not come with every call.
        for (int i = 0; i < 30; i++)
        {
            f.Swipe.CallUpdate();
            f.Swipe.CallFixedUpdate();
        }
        // Read before the assertions, so that nothing they allocate is counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Zero bytes would mean little if the handlers had returned early, so he must still be
        // running and the ball still in flight.
        Assert.True(f.Swipe.IsBallThrown && f.Swipe.IsRunning && !f.Swipe.IsRunComplete, "the frames measured were frames of play");
        Assert.Equal(0, bytes);
    }
}
