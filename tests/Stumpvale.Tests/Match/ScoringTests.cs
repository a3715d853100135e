using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>What contacts of the ball with the wicket are worth: points, streak, run-out, awards, knock-over.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ScoringTests
{
    /// <summary>Tells the ball's controller that it touched <paramref name="piece"/>, as the physics world does.</summary>
    static void Touch(MatchFixture f, GameObject piece) =>
        f.Swipe.CallOnCollisionEnter(new Collision(piece, piece.GetComponentInChildren<Collider>(), default, default));

    static GameObject Target(MatchFixture f) => f.Swipe.Stumps[f.Swipe.targetStump];

    static bool Won(int type, int number)
    {
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        return GameConstants.IsTrophyUnlocked;
    }

    [Fact]
    public void TargetThenBail_ScoresThreeAndOne_AndCountsOneRunOut()
    {
        using var f = new MatchFixture(mode: 1);
        f.Flick(300, 0.8f); // a gentle throw, so no real contact gets in the way
        Touch(f, Target(f));
        Touch(f, f.Swipe.Stumps[3]);
        Assert.Equal(4, f.Swipe.score);
        Assert.Equal(1, f.Swipe.continuousHitCounter);
        Assert.Equal("+1", f.Swipe.TxtHitScore.text);
        Assert.True(f.Swipe.PanelHitScore.gameObject.activeSelf);
        Assert.Contains("ShowHitScore", f.Swipe.PanelHitScore.TriggerLog);
        Assert.Equal("4", f.Swipe.TxtScore.text);
        Assert.Equal(1, GameConstants.TotalRunOuts);
        Assert.Equal(1, f.Heard.Count("Comm:Hit"));
        Assert.Equal(2, f.Heard.Count("Sfx:HitStumps"));
        Assert.Equal(1, f.Swipe.stumpHitCounter);
        Assert.True(f.Swipe.PopUpHit[f.Swipe.hitPopNumber].GetBool("ShowHitPopUp"));
        // The whole wicket is knocked over, with a burst at each stump.
        Assert.All(f.Swipe.Stumps, s => Assert.True(s.GetComponent<Rigidbody>()!.useGravity && !s.GetComponent<Rigidbody>()!.isKinematic));
        Assert.All(f.Swipe.PE_StumpHit, p => Assert.Equal(1, p.PlayCount));
    }

    [Fact]
    public void NonTargetPiece_ScoresOne_WithoutAStreakPopUp_ButStillARunOut()
    {
        using var f = new MatchFixture(mode: 2);
        var other = f.Swipe.Stumps[(f.Swipe.targetStump + 1) % 3];
        Touch(f, other);
        Assert.Equal(1, f.Swipe.score);
        Assert.Equal(0, f.Swipe.continuousHitCounter);
        Assert.False(f.Swipe.PanelHitScore.gameObject.activeSelf);
        Assert.Equal(1, GameConstants.TotalRunOuts);
        Assert.Equal(1, f.Heard.Count("Comm:Hit"));
    }

    [Fact]
    public void StreakOfTwo_ThenTheTarget_AddsFive_AndAwardsTheThreeInARow()
    {
        using var f = new MatchFixture(mode: 1);
        f.Swipe.continuousHitCounter = 2;
        Touch(f, Target(f));
        Assert.Equal(5, f.Swipe.score);
        Assert.Equal("+3", f.Swipe.TxtHitScore.text);
        Assert.True(Won(1, 10));
        Assert.False(Won(2, 8)); // no windy run behind it
    }

    [Fact]
    public void Mode3_EveryContactScoresElevenPlusTheStreak()
    {
        using var f = new MatchFixture(mode: 3);
        Touch(f, Target(f));
        Assert.Equal(11, f.Swipe.score);
        Touch(f, Target(f));
        Assert.Equal(11 + 12, f.Swipe.score);
        Assert.Equal(2, f.Swipe.continuousHitCounter);
        Assert.Equal(1, GameConstants.TotalRunOuts);
    }

    [Theory]
    [InlineData(9, 1, 4)]
    [InlineData(49, 1, 6)]
    [InlineData(99, 1, 8)]
    [InlineData(149, 2, 4)]
    [InlineData(199, 2, 7)]
    public void RunOutReachingAMilestone_AwardsItsTrophy(int before, int type, int number)
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalRunOuts = before);
        Touch(f, Target(f));
        Assert.Equal(before + 1, GameConstants.TotalRunOuts);
        Assert.True(Won(type, number));
    }

    [Fact]
    public void RunOutPastAMilestone_AwardsNothing()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalRunOuts = 10);
        Touch(f, Target(f));
        Assert.Equal(11, GameConstants.TotalRunOuts);
        Assert.False(Won(1, 4));
        Assert.Equal(0, f.Heard.Count("Sfx:Trophy"));
    }

    [Theory]
    [InlineData(5, 2, 3)]
    [InlineData(10, 3, 5)]
    [InlineData(15, 3, 7)]
    [InlineData(20, 3, 9)]
    public void StreakReachingAMilestone_AwardsItsTrophy(int streak, int type, int number)
    {
        using var f = new MatchFixture(mode: 1);
        f.Swipe.continuousHitCounter = streak - 1;
        Touch(f, Target(f));
        Assert.Equal(streak, f.Swipe.continuousHitCounter);
        Assert.True(Won(type, number));
    }

    [Fact]
    public void StreakPastAMilestone_AwardsNothing()
    {
        using var f = new MatchFixture(mode: 1);
        f.Swipe.continuousHitCounter = 3;
        Touch(f, Target(f));
        Assert.Equal(4, f.Swipe.continuousHitCounter);
        Assert.False(Won(1, 10));
        Assert.Equal(0, f.Heard.Count("Sfx:Trophy"));
    }

    [Fact]
    public void ContactWhileDeclaredSafe_KnocksTheWicketOver_ButScoresNothing()
    {
        using var f = new MatchFixture(mode: 1);
        f.CloseTutorial();
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsRunnerReached, 3f));
        f.Swipe.TxtScore.text = "stale";
        Touch(f, Target(f));
        Assert.Equal(0, f.Swipe.score);
        Assert.Equal("0", f.Swipe.TxtScore.text);
        Assert.False(f.Swipe.IsHitStumps);
        Assert.Equal(0, GameConstants.TotalRunOuts);
        Assert.Equal(1, f.Heard.Count("Sfx:HitStumps"));
        Assert.Equal(0, f.Heard.Count("Comm:Hit"));
        Assert.All(f.Swipe.Stumps, s => Assert.False(s.GetComponent<Rigidbody>()!.isKinematic));
        Assert.All(f.Swipe.PE_StumpHit, p => Assert.Equal(1, p.PlayCount));
    }

    [Fact]
    public void ContactAfterTheGameOver_ScoresNothing_TheScoreStaysAsPaid()
    {
        // The time trial's clock can end the match while the last ball is still in the air.
        using var f = new MatchFixture(mode: 2, profile: () => GameConstants.TotalRunOuts = 4);
        f.Swipe.score = 30;
        f.Swipe.revivalFactor = 0;
        f.Swipe.ShowRevivalPanel();
        Assert.Equal(30, GameConstants.TotalCoins);
        Touch(f, Target(f));
        Assert.Equal(30, f.Swipe.score);
        Assert.Equal("30", f.Swipe.TxtScore.text);
        Assert.Equal("30", f.Swipe.TxtCurrScore.text);
        Assert.Equal(4, GameConstants.TotalRunOuts);
        Assert.Equal(0, f.Swipe.continuousHitCounter);
        Assert.Equal(1, f.Heard.Count("Sfx:HitStumps"));
    }

    [Fact]
    public void LateHitAfterTheClockRanOut_IsNotAnnouncedAsAMiss()
    {
        // Time trial, no revival left: the clock ends the match while the thrown ball is still in the air,
        // then the ball hits the wicket. Its reset must neither count nor call the attempt anything.
        using var f = new MatchFixture(mode: 2, profile: () => GameConstants.TotalRunOuts = 4);
        f.Swipe.revivalFactor = 0;
        f.Swipe.score = 30;
        f.Flick(300, 0.8f);
        Assert.True(f.Swipe.IsResetCalled);
        int misRunOuts = GameConstants.MisRunOuts;
        f.Swipe.ShowRevivalPanel();
        Assert.True(f.Swipe.IsGameOver);
        Touch(f, Target(f));
        bool missShown = false;
        f.Host.RunUntil(() =>
        {
            missShown |= f.Swipe.PopUpMiss.GetBool("ShowHitPopUp");
            return !f.Swipe.IsResetCalled;
        }, 3f);
        Assert.False(f.Swipe.IsResetCalled);
        Assert.Equal(0, f.Heard.Count("Comm:Miss"));
        Assert.Equal(0, f.Heard.Count("Comm:Safe"));
        Assert.False(missShown);
        Assert.Equal(0, f.Swipe.Stats.Misses);
        Assert.Equal(30, f.Swipe.score);
        Assert.Equal(30, GameConstants.TotalCoins);
        Assert.Equal(misRunOuts, GameConstants.MisRunOuts);
        Assert.Equal(4, GameConstants.TotalRunOuts);
    }

    [Fact]
    public void ContactWithAnUntaggedBody_DoesNothing()
    {
        using var f = new MatchFixture(mode: 1);
        f.Swipe.TxtScore.text = "untouched";
        Touch(f, f.Find("GroundCollider"));
        Assert.Equal("untouched", f.Swipe.TxtScore.text);
        Assert.Empty(f.Heard.Lines);
    }

    [Fact]
    public void WindyRunWithAStreak_AwardsTheSwingTrophies()
    {
        using var f = new MatchFixture(mode: 1);
        f.Swipe.swingCounter = 5;
        f.Swipe.stumpHitCounter = 4;
        f.Swipe.continuousHitCounter = 1;
        f.Flick(300, 0.8f);
        // The release no longer clears the windy run.
        Assert.Equal(5, f.Swipe.swingCounter);
        Touch(f, Target(f));
        Assert.True(Won(2, 8));
        Assert.True(Won(3, 4));
    }

    // Flicks kept as test data: touch 0 at the frames it changed, from the ball at the first camera place. The
    // natural one takes 12 frames (0.2 s) and drifts a pixel or two; the lazy one takes 52 frames.
    static readonly (int frame, TouchPhase phase, float x, float y)[] RecordedNaturalFlick =
    [
        (0, TouchPhase.Began, 270, 157), (1, TouchPhase.Moved, 271, 182), (2, TouchPhase.Moved, 271, 211),
        (4, TouchPhase.Moved, 272, 268), (6, TouchPhase.Moved, 271, 333), (8, TouchPhase.Moved, 271, 391),
        (10, TouchPhase.Moved, 270, 436), (12, TouchPhase.Ended, 270, 461),
    ];

    static readonly (int frame, TouchPhase phase, float x, float y)[] RecordedLazyFlick =
    [
        (0, TouchPhase.Began, 270, 157), (10, TouchPhase.Moved, 268, 201), (20, TouchPhase.Moved, 265, 262),
        (32, TouchPhase.Moved, 262, 330), (44, TouchPhase.Moved, 262, 389), (52, TouchPhase.Ended, 261, 420),
    ];

    static void Replay(MatchFixture f, (int frame, TouchPhase phase, float x, float y)[] touches)
    {
        int frame = 0;
        foreach (var (at, phase, x, y) in touches)
        {
            f.Host.Step(at - frame);
            frame = at;
            var p = new System.Numerics.Vector2(x, y);
            if (phase == TouchPhase.Began) f.Host.Press(p);
            else if (phase == TouchPhase.Ended) f.Host.Release(p);
            else f.Host.MoveTo(p);
        }
        f.Host.Step(1);
    }

    [Fact]
    public void RecordedNaturalFlick_RunsTheBatsmanOut_TheSameWayEachTime()
    {
        var outcomes = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            using var f = new MatchFixture(mode: 1);
            Replay(f, RecordedNaturalFlick);
            Assert.True(f.Host.RunUntil(() => f.Swipe.IsHitStumps, 0.5f), "the recorded flick missed");
            f.Host.RunSeconds(0.5f);
            Assert.True(f.Swipe.score >= 3);
            Assert.Equal(1, GameConstants.TotalRunOuts);
            f.RunToReady();
            Assert.Equal(0, f.Swipe.ballCount);
            outcomes.Add($"{f.Swipe.score} {f.Swipe.Ball.transform.position} {string.Join(",", f.Swipe.Stumps.Select(s => s.transform.position))}");
        }
        Assert.Equal(outcomes[0], outcomes[1]);
    }

    [Fact]
    public void RecordedLazyFlick_FallsShort_AndIsAMiss()
    {
        using var f = new MatchFixture(mode: 1);
        Replay(f, RecordedLazyFlick);
        Assert.False(f.Ball.isKinematic);
        f.RunToReady();
        Assert.Equal(0, f.Swipe.score);
        Assert.Equal(1, f.Swipe.Stats.Misses);
        Assert.Equal(1, f.Swipe.ballCount);
    }
}
