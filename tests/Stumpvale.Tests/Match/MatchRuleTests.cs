using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>
/// The match rules that differ by a single number or line: what a contact is worth in each mode, which outcomes
/// end the streak, what a revival gives back, how the camera moves, the ball's collider on its way back, and the
/// game-over awards with their thresholds and order.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class MatchRuleTests
{
    static void Touch(MatchFixture f, GameObject piece) =>
        f.Swipe.CallOnCollisionEnter(new Collision(piece, piece.GetComponentInChildren<Collider>(), default, default));

    // ---- scoring by mode ----

    public static readonly TheoryData<int, bool, int, int, int, bool> Contacts = new()
    {
        // mode, the target stump, streak before, points, streak after, the "+n" pop-up
        { 1, true, 0, 3, 1, true },
        { 1, false, 2, 1, 2, false },
        { 2, true, 1, 4, 2, true },
        { 2, false, 0, 1, 0, false },
        { 3, true, 0, 11, 1, false },
        { 3, false, 1, 12, 2, false },
        { 4, true, 0, 3, 1, true },
        { 4, true, 2, 5, 3, true },
        { 4, false, 2, 1, 2, false },
        { 9, true, 1, 4, 2, true }, // a number outside the table scores as the classic match
        { 9, false, 0, 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void AContact_IsWorthWhatItsModeSays(int mode, bool target, int streak, int points, int streakAfter, bool popUp)
    {
        using var f = new MatchFixture(mode: mode);
        f.Swipe.continuousHitCounter = streak;
        var piece = target ? f.Swipe.Stumps[f.Swipe.targetStump] : f.Swipe.Stumps[(f.Swipe.targetStump + 1) % 3];
        Touch(f, piece);
        Assert.Equal(points, f.Swipe.score);
        Assert.Equal(streakAfter, f.Swipe.continuousHitCounter);
        Assert.Equal(popUp, f.Swipe.PanelHitScore.gameObject.activeSelf);
    }

    // ---- the streak ----

    [Theory]
    [InlineData("Miss")]
    [InlineData("Safe")]
    public void ALostAttempt_EndsTheStreak(string outcome)
    {
        using var f = new MatchFixture(mode: 1);
        f.Swipe.continuousHitCounter = 4;
        f.Swipe.swingCounter = 2;
        if (outcome == "Miss")
        {
            f.RemoveWicket();
            f.Flick(300, 0.8f);
            Assert.True(f.Host.RunUntil(() => f.Heard.Count("Comm:Miss") == 1, 1.5f));
        }
        else
        {
            f.CloseTutorial();
            Assert.True(f.Host.RunUntil(() => f.Swipe.IsRunnerReached, 3f));
            Assert.Equal(1, f.Heard.Count("Comm:Safe"));
        }
        Assert.Equal(0, f.Swipe.continuousHitCounter);
        Assert.Equal(0, f.Swipe.swingCounter);
        f.RunToReady();
        Assert.Equal(0, f.Swipe.continuousHitCounter);
        Assert.Equal(1, f.Swipe.ballCount);
    }

    // ---- what a revival gives back ----

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ARevival_InAModeThatLosesBalls_GivesABallBack_AndStartsNoClock(int mode)
    {
        using var f = new MatchFixture(mode: mode, profile: () => GameConstants.TotalCoins = 50);
        f.Swipe.ballCount = 2;
        f.Swipe.UIBalls[0].SetActive(false);
        f.Swipe.UIBalls[1].SetActive(false);
        f.RemoveWicket();
        f.Flick(300, 0.8f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.PanelRevive.activeSelf, 2f));
        Assert.False(f.Swipe.UIBalls[2].activeSelf);

        f.Host.Click("BtnReviveCoins");
        Assert.Equal(2, f.Swipe.ballCount);
        Assert.True(f.Swipe.UIBalls[2].activeSelf);
        f.Host.RunSeconds(2.5f);
        Assert.False(f.Swipe.PanelTimer.activeSelf);
        Assert.Equal(60, f.Swipe.timer);
        Assert.Equal("60", f.Swipe.TxtTimer.text);
        Assert.False(f.Swipe.PanelRevive.activeSelf);
    }

    // ---- the camera and the ball after the release ----

    [Fact]
    public void AfterTheRelease_TheCameraEases_ThenGlidesToItsNextPlace()
    {
        using var f = new MatchFixture(mode: 4);
        f.RemoveWicket();
        f.Flick(300, 0.2f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsBallThrown, 0.2f));
        var cam = f.Cam.transform;
        var target = f.Swipe.TargetPosition;
        float start = Vector3.Distance(cam.localPosition, target);
        Assert.True(start > 5f);

        // Each physics step closes 2 × 0.02 of the gap that is left: a frame of 1/60 s holds one step at most.
        float last = start;
        for (int i = 0; i < 6; i++)
        {
            f.Host.Step(1);
            float d = Vector3.Distance(cam.localPosition, target);
            Assert.InRange(d / last, 0.96f * 0.96f - 1e-3f, 1f);
            last = d;
        }
        Assert.True(f.Host.RunUntil(() => !f.Swipe.IsBallThrown, 1.5f));
        // After a second of drift (50 steps) 0.96^50 = 13 % of the gap is left.
        Assert.InRange(Vector3.Distance(cam.localPosition, target) / start, 0.10f, 0.17f);

        // At 1.55 s the camera glides in a straight line to its next place over 0.25 s.
        Assert.True(f.Host.RunUntil(() => f.Ball.isKinematic, 1f));
        var from = cam.localPosition;
        var to = f.Swipe.camPositions[f.Swipe.curCamPos];
        Assert.True(Vector3.Distance(from, to) > 1f);
        float began = Time.time;
        f.Host.RunSeconds(0.125f);
        float k = (Time.time - began) / SwipeScript.CamMoveSeconds;
        Assert.True(Vector3.Distance(cam.localPosition, Vector3.Lerp(from, to, k)) < 0.01f + Vector3.Distance(from, to) / 15f,
            "the camera is not on its way, in a straight line, at the rate of the glide");
        f.RunToReady();
        Assert.Equal(to, cam.localPosition);
    }

    [Fact]
    public void TheBall_TouchesNothing_WhileItIsCarriedBackToTheSpawnPoint()
    {
        using var f = new MatchFixture(mode: 4);
        var sphere = f.Swipe.Ball.GetComponent<SphereCollider>()!;
        f.RemoveWicket();
        f.Flick(300, 0.8f);
        Assert.True(sphere.enabled);
        Assert.True(f.Host.RunUntil(() => f.Ball.isKinematic, 2f));
        int frames = 0;
        while (f.Swipe.IsResetCalled && Time.time < 5f)
        {
            bool placed = Vector3.Distance(f.Swipe.Ball.transform.position, f.Swipe.BallSpawnPoint.transform.position) < 1e-3f;
            if (!placed)
            {
                Assert.False(sphere.enabled, "the ball's collider is on while it is carried back");
                frames++;
            }
            f.Host.Step(1);
        }
        Assert.InRange(frames, 10, 20); // the quarter second of the camera's glide
        Assert.True(sphere.enabled);
        Assert.Equal(f.Swipe.BallSpawnPoint.transform.position, f.Swipe.Ball.transform.position);
    }

    // ---- the game-over awards ----

    /// <summary>Closes a match with <paramref name="score"/> and the leaderboard total <paramref name="total"/>, and lists the awards in the order they came.</summary>
    static List<(int, int)> GameOverAwards(int score, int total, int gamesBefore = 0, Action<List<(int, int)>, (int, int)>? onAward = null)
    {
        using var f = new MatchFixture(mode: 1, profile: () =>
        {
            GameConstants.ModeScores = 1_000_000; // no new best: the total stays as set
            GameConstants.TotalGamePlay = gamesBefore;
        });
        GameConstants.TotalScores = total;
        var awards = new List<(int, int)>();
        Action<int, int> record = (type, number) =>
        {
            onAward?.Invoke(awards, (type, number));
            awards.Add((type, number));
        };
        GameConstants.TrophyUnlocked += record;
        try
        {
            f.Swipe.score = score;
            f.Swipe.HandleGameOver();
        }
        finally
        {
            GameConstants.TrophyUnlocked -= record;
        }
        return awards;
    }

    public static readonly TheoryData<int, int, (int, int)[]> Thresholds = new()
    {
        { 199, 0, [] },
        { 200, 0, [(1, 9)] },
        { 299, 0, [(1, 9)] },
        { 300, 0, [(1, 9), (2, 2)] },
        { 549, 0, [(1, 9), (2, 2)] },
        { 550, 0, [(1, 9), (2, 2), (3, 0)] },
        { 749, 0, [(1, 9), (2, 2), (3, 0)] },
        { 750, 0, [(1, 9), (2, 2), (3, 0), (3, 2)] },
        { 0, 999, [] },
        { 0, 1000, [(1, 5)] },
        { 0, 3499, [(1, 5)] },
        { 0, 3500, [(2, 6), (1, 5)] },
        { 0, 5000, [(2, 9), (2, 6), (1, 5)] },
        { 0, 8000, [(2, 11), (2, 9), (2, 6), (1, 5)] },
        { 0, 9999, [(2, 11), (2, 9), (2, 6), (1, 5)] },
        { 0, 10000, [(3, 1), (2, 11), (2, 9), (2, 6), (1, 5)] },
        { 0, 15000, [(3, 6), (3, 1), (2, 11), (2, 9), (2, 6), (1, 5)] },
        { 0, 19000, [(3, 10), (3, 6), (3, 1), (2, 11), (2, 9), (2, 6), (1, 5)] },
        { 0, 19999, [(3, 10), (3, 6), (3, 1), (2, 11), (2, 9), (2, 6), (1, 5)] },
        { 0, 20000, [(3, 12), (3, 10), (3, 6), (3, 1), (2, 11), (2, 9), (2, 6), (1, 5)] },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void GameOverAwards_StartAtTheirThresholds(int score, int total, (int, int)[] expected)
    {
        Assert.Equal(expected, GameOverAwards(score, total));
    }

    [Fact]
    public void GameOverAwards_ComeInTheirOrder_WithTheWorldCupBeforeTheTotals()
    {
        var worldCupAt = new List<bool>();
        var awards = GameOverAwards(800, 25000, gamesBefore: 19, onAward: (_, _) => worldCupAt.Add(GameConstants.IsWCTrophyUnlocked));
        Assert.Equal([(1, 9), (2, 2), (3, 0), (3, 2), (3, 12), (3, 10), (3, 6), (3, 1), (2, 11), (2, 9), (2, 6), (1, 5), (1, 11)], awards);
        Assert.Equal([false, false, false, false, true, true, true, true, true, true, true, true, true], worldCupAt);
    }

    [Fact]
    public void TheWorldCup_IsAFlag_WithNoPopUp()
    {
        using var f = new MatchFixture(mode: 1, profile: () =>
        {
            // Every other trophy is won already, so anything that shows comes from the World Cup.
            for (int type = 1; type <= 3; type++)
                for (int number = 0; number <= 12; number++)
                {
                    GameConstants.TrophyType = type;
                    GameConstants.TrophyNumber = number;
                    GameConstants.IsTrophyUnlocked = true;
                }
            GameConstants.ModeScores = 1_000_000;
        });
        GameConstants.TotalScores = 25000;
        var popup = f.Find("Panel_TrophyUnlock").GetComponent<Animator>()!;
        var confetti = Enumerable.Range(0, 9).Select(i => f.Find("ConfettiBlast_" + i).GetComponent<ParticleSystem>()!).ToList();
        int awards = 0;
        Action<int, int> count = (_, _) => awards++;
        GameConstants.TrophyUnlocked += count;
        try { f.Swipe.HandleGameOver(); }
        finally { GameConstants.TrophyUnlocked -= count; }
        f.Host.Step(3);

        Assert.True(GameConstants.IsWCTrophyUnlocked);
        Assert.Equal(0, awards);
        Assert.DoesNotContain("ShowTU", popup.TriggerLog);
        Assert.Equal(TrophyPopup.HiddenState, popup.CurrentState);
        Assert.Equal(0, f.Heard.Count("Sfx:Trophy"));
        Assert.All(confetti, c => Assert.Equal(0, c.PlayCount));
    }
}
