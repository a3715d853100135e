/*
 * Checks what the player sees at a run-out and at the game over, by playing a MatchFixture frame
 * by frame and sampling camera, bails and labels on the way. Effects that come and go are caught
 * by keeping the extreme or the list of sampled values, then checking the state they settle in.
 */
using Stumpvale.Game;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The run-out's weight (camera punch, counted-up runs, spinning bails) and the game-over panel's figures.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class HitMomentTests
{
    /// <summary>
    /// Over 40 frames, about 0.67 seconds at the fixture's 60 a second, the smallest field of view
    /// must lie between 80 and 95 percent of the start value, and the last must equal it again.
    /// With reduced motion it never drops, but the bails must spin all the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunOut_PunchesTheCameraIn_AndBack_UnlessMotionIsReduced(bool reduced)
    {
        {
            using var f = new MatchFixture(mode: 1, profile: () => { PlayerSettings.ReducedMotion = reduced; PlayerSettings.RunOutReplay = false; });
            float fov = f.Cam.fieldOfView;
            f.Flick(300, 0.2f);
            Assert.True(f.Host.RunUntil(() => f.Swipe.Stats.RunOuts == 1, 1f));
            float least = fov;
            var bails = new[] { f.Swipe.Stumps[3], f.Swipe.Stumps[4] };
            float spin = 0;
            for (int i = 0; i < 40; i++)
            {
                f.Host.Step(1);
                least = MathF.Min(least, f.Cam.fieldOfView);
                foreach (var b in bails) spin = MathF.Max(spin, b.GetComponent<Rigidbody>()!.angularVelocity.Length());
            }
            Assert.Equal(fov, f.Cam.fieldOfView);
            if (reduced) Assert.Equal(fov, least);
            else Assert.InRange(least, fov * 0.8f, fov * 0.95f);
            Assert.True(spin > 5f, "the bails do not spin");
        }
    }

    /// <summary>
    /// The score label is exact as soon as the score changes, while the gain label needs some of
    /// the 30 sampled frames to reach it and is hidden later.
    /// </summary>
    [Fact]
    public void TheRunsScored_CountUpUnderTheScore_AndTheLabelKeepsTheExactScore()
    {
        using var f = new MatchFixture(mode: 3);
        f.Swipe.Replay!.IsReplayEnabled = false;
        var gain = f.Find("TxtScoreGain").GetComponent<Text>()!;
        f.Flick(300, 0.2f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.score > 0, 1f));
        Assert.Equal(NumberText.Of(f.Swipe.score), f.Find("TxtScore").GetComponent<Text>()!.text);
        var seen = new List<string>();
        for (int i = 0; i < 30; i++) { seen.Add(gain.text); f.Host.Step(1); }
        // Single stump: 11 for the run-out, counted up from below.
        Assert.Equal("+" + f.Swipe.score, seen[^1]);
        Assert.Contains(seen, s => s != seen[^1] && s.StartsWith('+'));
        f.Host.RunSeconds(1.2f);
        Assert.False(gain.gameObject.activeSelf);
    }

    /// <summary>
    /// With revivalFactor at 0, ShowRevivalPanel goes straight to the game over. The panel shows
    /// the 42 coins earned, not the balance that began at 10.
    /// </summary>
    [Fact]
    public void GameOver_ShowsTheCoinsEarned_TheBest_AndTheRunOuts()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalCoins = 10);
        f.Swipe.score = 42;
        f.Swipe.Stats.RunOuts = 9;
        f.Swipe.revivalFactor = 0;
        f.Swipe.ShowRevivalPanel();
        f.Host.Step(1);
        Assert.True(f.Find("PanelGameOver").activeSelf);
        Assert.Equal("+42 coins", f.Find("TxtCoins").GetComponent<Text>()!.text);
        Assert.Equal("42", f.Find("TxtBest").GetComponent<Text>()!.text);
        Assert.Equal("9", f.Find("TxtRunOuts").GetComponent<Text>()!.text);
        Assert.True(f.Find("TxtHS").activeSelf);
        Assert.Equal("+1 coin", GameOverSummary.CoinsText(1));
    }
}
