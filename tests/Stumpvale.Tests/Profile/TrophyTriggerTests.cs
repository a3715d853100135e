/*
 * Takes each row of a table of trophies, brings the game close to winning that one, and performs
 * the action that should award it. The row's text picks the action: its first word chooses a
 * switch case and a number at its end, if any, gives the threshold or item. InMenu and InMatch
 * open a fixture, check that the trophy is not held, run the trigger and check that it is; the
 * video row does the same by hand because it needs an ads fixture. A second test keeps the table
 * complete.
 */
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Frontend;
using Stumpvale.Tests.Match;
using Stumpvale.Tests.Online;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>
/// Every trophy that play can win, each through the trigger a player causes: a button, a purchase, a contact of the
/// ball with the wicket, a throw, a game over, a video watched to the end. The profile starts one short of the
/// row's threshold; the trigger must win that trophy and the profile must not have held it before.
/// </summary>
[Trait("Tier", "Scene")]
[Collection("Engine")]
public class TrophyTriggerTests
{
    /// <summary>
    /// The strings are parsed by the test, so wording matters: "run-out 10" means case run-out with
    /// n = 10, and a first word without a case throws.
    /// </summary>
    public static readonly TheoryData<int, int, string> Awards = new()
    {
        { 1, 0, "video revival" },
        { 1, 1, "buy ball" },
        { 1, 2, "pick language" },
        { 1, 3, "rate" },
        { 1, 4, "run-out 10" },
        { 1, 5, "game over total 1000" },
        { 1, 6, "run-out 50" },
        { 1, 7, "share screenshot" },
        { 1, 8, "run-out 100" },
        { 1, 9, "game over score 200" },
        { 1, 10, "streak 3" },
        { 1, 11, "game over 20th game" },
        { 1, 12, "feedback" },
        { 2, 1, "share text" },
        { 2, 2, "game over score 300" },
        { 2, 3, "streak 5" },
        { 2, 4, "run-out 150" },
        { 2, 5, "throw 50th miss" },
        { 2, 6, "game over total 3500" },
        { 2, 7, "run-out 200" },
        { 2, 8, "windy streak" },
        { 2, 9, "game over total 5000" },
        { 2, 10, "buy batsman 3" },
        { 2, 11, "game over total 8000" },
        { 2, 12, "buy batsman 2" },
        { 3, 0, "game over score 550" },
        { 3, 1, "game over total 10000" },
        { 3, 2, "game over score 750" },
        { 3, 3, "coin revival to 10000 spent" },
        { 3, 4, "windy wicket 5" },
        { 3, 5, "streak 10" },
        { 3, 6, "game over total 15000" },
        { 3, 7, "streak 15" },
        { 3, 8, "buy batsman 1" },
        { 3, 9, "streak 20" },
        { 3, 10, "game over total 19000" },
        { 3, 11, "buy batsman 0" },
        { 3, 12, "game over total 20000" },
    };

    /// <summary>
    /// Asking has a side effect: it points the shared index fields at this pair, because the flag
    /// is read through them.
    /// </summary>
    static bool Won(int type, int number)
    {
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        return GameConstants.IsTrophyUnlocked;
    }

    [Theory]
    [MemberData(nameof(Awards))]
    public void EveryTrophy_IsWonThroughItsTrigger(int type, int number, string trigger)
    {
        var words = trigger.Split(' ');
        // Rows that do not end in a number, such as "throw 50th miss" or "game over 20th game",
        // get 0, and their cases use literal counts instead.
        int n = int.TryParse(words[^1], out var v) ? v : 0;
        // The first matching case wins, so those with a condition stand before the bare case of
        // the same word, as "buy ball" does before "buy".
        switch (words[0])
        {
            case "rate": InMenu(type, number, m => m.Host.Click("BtnRateUs")); break;
            case "feedback": InMenu(type, number, m => m.Host.Click("BtnFeedback")); break;
            case "share" when words[1] == "text": InMenu(type, number, m => m.Host.Click("BtnShareScore")); break;
            case "pick": InMenu(type, number, m => m.Host.Click("BtnEnglish")); break;
            case "buy" when words[1] == "ball":
                InMenu(type, number, m =>
                {
                    GameConstants.TotalCoins = 1000;
                    var shop = m.Host.Engine.FindAll<HandleShopBalls>().Single();
                    shop.SelectBalls(1);
                    shop.BuyBall();
                });
                break;
            case "buy":
                InMenu(type, number, m =>
                {
                    GameConstants.TotalCoins = 100_000;
                    var shop = m.Host.Engine.FindAll<HandleShopBatsMen>().Single();
                    // Here n is the batsman's index, not a threshold, so 0 is a real choice. The
                    // index must be set before the two purchase calls that follow.
                    shop.playerIndex = n;
                    shop.HandleBuyPlayer();
                    shop.BuyPlayer();
                });
                break;
            // The stored total starts one short: for "run-out 10" it is 9, and the single hit
            // makes it 10.
            case "run-out": InMatch(type, number, () => GameConstants.TotalRunOuts = n - 1, HitTarget); break;
            // The streak is set on the live match, not in the profile: for "streak 3" the counter
            // starts at 2 and one hit completes it.
            case "streak": InMatch(type, number, null, f => { f.Swipe.continuousHitCounter = n - 1; HitTarget(f); }); break;
            case "windy" when words[1] == "streak":
                InMatch(type, number, null, f => { f.Swipe.swingCounter = 2; f.Swipe.continuousHitCounter = 1; HitTarget(f); });
                break;
            case "windy":
                // Both counters are set by hand: for "windy wicket 5" that is swingCounter 5 and
                // stumpHitCounter 4, and the hit supplies the fifth.
                InMatch(type, number, null, f => { f.Swipe.swingCounter = n; f.Swipe.stumpHitCounter = n - 1; HitTarget(f); });
                break;
            case "throw":
                InMatch(type, number, () => GameConstants.MisRunOuts = 49, f =>
                {
                    // With the wicket gone the throw cannot hit, and the 2.5 seconds give the miss
                    // time to be counted as the fiftieth.
                    f.RemoveWicket();
                    f.Flick(300, 0.2f);
                    f.Host.RunSeconds(2.5f);
                });
                break;
            // Score and total rows start at the threshold itself, for instance 200, because it is
            // the end of the match that tests the value.
            case "game" when words[2] == "score": InMatch(type, number, null, f => { f.Swipe.score = n; EndMatch(f); }); break;
            case "game" when words[2] == "total": InMatch(type, number, () => GameConstants.TotalScores = n, EndMatch); break;
            case "game": InMatch(type, number, () => GameConstants.TotalGamePlay = 19, EndMatch); break;
            case "coin":
                // With 9950 already spent, 50 more reach the row's 10000, and the 100 coins in
                // hand are there to pay for the revival.
                InMatch(type, number, () => { GameConstants.TotalCoins = 100; GameConstants.TotalCoinsSpent = 9950; }, f =>
                {
                    LoseThirdBall(f);
                    f.Host.Click("BtnReviveCoins");
                });
                break;
            case "share":
                InMatch(type, number, null, f =>
                {
                    EndMatch(f);
                    f.Host.Click("BtnShare");
                });
                break;
            case "video":
            {
                using var ads = new AdsFixture();
                Assert.False(Won(type, number));
                // Loading is not immediate, so the test waits for the video before losing the ball
                // that offers the revival.
                Assert.True(ads.Settle(() => ads.Video.IsLoaded()));
                ads.LoseThirdBall();
                ads.Host.Click("BtnReviveAds");
                // The video has to run its length before it is closed; the reward then arrives
                // later, hence the second wait.
                ads.Host.RunSeconds(15.1f);
                ads.Host.Click("BtnAdClose");
                Assert.True(ads.Settle(() => Won(type, number)), "the video's reward won nothing");
                break;
            }
            default: throw new ArgumentException($"no trigger '{trigger}'");
        }
    }

    [Fact]
    public void TheTable_HoldsEveryTrophyButTheSignIn()
    {
        var rows = Awards.Select(r => ((int)r[0], (int)r[1])).ToHashSet();
        // Of the 39 pairs only (2, 0) must be absent. Comparing both ways also catches that pair
        // being added by mistake.
        for (int type = 1; type <= 3; type++)
            for (int number = 0; number <= 12; number++)
                Assert.Equal((type, number) != (2, 0), rows.Contains((type, number)));
    }

    /// <summary>
    /// The check before the trigger matters: without it, a trophy already held by the opened
    /// profile would pass without being won.
    /// </summary>
    static void InMenu(int type, int number, Action<MenuFixture> trigger)
    {
        using var m = new MenuFixture().FirstRunProfile().Open();
        Assert.False(Won(type, number));
        trigger(m);
        Assert.True(Won(type, number));
    }

    /// <summary>
    /// The profile action is handed to the fixture's constructor to prepare stored values, while
    /// the trigger changes the running match. Null means the row needs no stored values.
    /// </summary>
    static void InMatch(int type, int number, Action? profile, Action<MatchFixture> trigger)
    {
        using var f = new MatchFixture(mode: 1, profile: profile);
        Assert.False(Won(type, number));
        trigger(f);
        Assert.True(Won(type, number));
    }

    /// <summary>The ball meets the target stump before the runner is home, as the physics world reports it.</summary>
    static void HitTarget(MatchFixture f)
    {
        // The piece is looked up by the current target index, so the hit counts whichever stump
        // the match has chosen.
        var piece = f.Swipe.Stumps[f.Swipe.targetStump];
        f.Swipe.CallOnCollisionEnter(new Collision(piece, piece.GetComponentInChildren<Collider>(), default, default));
    }

    static void LoseThirdBall(MatchFixture f)
    {
        // Two balls are marked as lost and the wicket is removed, so this one throw is the third
        // loss and must raise the revive panel within two seconds.
        f.Swipe.ballCount = 2;
        f.RemoveWicket();
        f.Flick(300, 0.8f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.PanelRevive.activeSelf, 2f));
    }

    static void EndMatch(MatchFixture f)
    {
        LoseThirdBall(f);
        // Declining the revival is what ends the match, so the panel from LoseThirdBall has to be
        // open first.
        f.Host.Click("BtnNoThanks");
        Assert.True(f.Swipe.PanelGameOver.activeSelf);
    }
}
