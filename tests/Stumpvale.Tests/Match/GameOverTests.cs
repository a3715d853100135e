/*
 * Plays the headless match up to the points where play can stop, then reads the outcome from the
 * SwipeScript's panels and counters and from the profile held in GameConstants. A test builds a
 * MatchFixture, whose profile action runs after the statics are reset and before the scene loads,
 * and then ends play through LoseThirdBall, the running clock or a direct call to HandleGameOver.
 * Button presses go through the host, so the scene's wiring is tested along with the methods
 * behind it. The profile and the ad events are static, so these tests share the "Engine"
 * collection and do not run beside others in it.
 */
using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The revival offer, the two revivals, the game over, the pause and the ways out of the match.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class GameOverTests
{
    /// <summary>
    /// IsTrophyUnlocked takes no arguments and answers for the pair last written to TrophyType and
    /// TrophyNumber, so both are set before it is read. The pair stays selected afterwards.
    /// </summary>
    static bool Won(int type, int number)
    {
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        return GameConstants.IsTrophyUnlocked;
    }

    /// <summary>Ends play in mode 1 or 3 as the third lost ball does: through a miss.</summary>
    static void LoseThirdBall(MatchFixture f)
    {
        // Two balls already count as lost, so the one miss below is the third. The count is set
        // outright, which lets a test call this again after a revival.
        f.Swipe.ballCount = 2;
        // With the stumps and bails hidden the ball has nothing to hit, so the throw is sure to be
        // a miss.
        foreach (var s in f.Swipe.Stumps) s.SetActive(false);
        f.Flick(300, 0.8f);
        // Either panel ends the wait, because once the revivals are used up the game over comes
        // without an offer. A throw that leads to neither within 2 s fails here, not in a later
        // assertion of the caller.
        Assert.True(f.Host.RunUntil(() => f.Swipe.PanelRevive.activeSelf || f.Swipe.PanelGameOver.activeSelf, 2f));
    }

    [Fact]
    public void Revivals_CostFiftyThenAHundred_ThenPlayEndsForGood()
    {
        // The balance goes 500 - 50 = 450, then 450 - 100 = 350, and the spend adds up to 50 + 100
        // = 150.
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalCoins = 500);
        LoseThirdBall(f);
        Assert.Equal("50", f.Swipe.TxtReviveCoins.text);
        Assert.Equal("x2", f.Swipe.TxtReviveAds.text);
        Assert.True(f.Swipe.PanelTotalCoins.activeSelf);
        Assert.Equal("500", f.Swipe.TxtTotalCoins.text);
        f.Host.Click("BtnReviveCoins");
        Assert.Equal(450, GameConstants.TotalCoins);
        Assert.False(f.Swipe.PanelRevive.activeSelf);
        Assert.False(f.Swipe.IsPanelShown);
        // A revival gives back one ball, not all three: the count stands at two lost, so the next
        // miss brings the end up again.
        Assert.Equal(2, f.Swipe.ballCount);
        Assert.True(f.Swipe.UIBalls[2].activeSelf);
        Assert.Equal("Reward Given", f.Find("TxtReward").GetComponent<Text>()!.text);

        // A flick only throws once the reset has ended, so the second loss has to wait for the
        // next attempt to be ready.
        f.RunToReady();
        LoseThirdBall(f);
        Assert.Equal("100", f.Swipe.TxtReviveCoins.text);
        Assert.Equal("x1", f.Swipe.TxtReviveAds.text);
        f.Host.Click("BtnReviveCoins");
        Assert.Equal(350, GameConstants.TotalCoins);
        Assert.Equal(150, GameConstants.TotalCoinsSpent);

        f.RunToReady();
        LoseThirdBall(f);
        // 350 coins are left, more than either price so far, and still no offer comes: the number
        // of revivals is the limit here, not the balance.
        Assert.False(f.Swipe.PanelRevive.activeSelf);
        Assert.True(f.Swipe.PanelGameOver.activeSelf);
        Assert.Equal(2, f.Swipe.Stats.Revivals);
    }

    [Fact]
    public void TooFewCoins_PlaysTheNoCoinsSound_AndPulsesTheBalance()
    {
        // One coin short of the first price of 50, the closest balance that must be turned down.
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalCoins = 49);
        LoseThirdBall(f);
        f.Host.Click("BtnReviveCoins");
        Assert.Equal(49, GameConstants.TotalCoins);
        Assert.Equal(0, GameConstants.TotalCoinsSpent);
        Assert.Equal(1, f.Heard.Count("Sfx:NoCoins"));
        Assert.Contains("ScaleCoins", f.Swipe.PanelTotalCoins.GetComponent<Animator>()!.TriggerLog);
        // The refused press leaves the offer open and both revivals unspent, so the player can
        // still choose the video or decline.
        Assert.True(f.Swipe.PanelRevive.activeSelf);
        Assert.Equal(2, f.Swipe.revivalFactor);
    }

    [Fact]
    public void CoinRevival_With120_Leaves70_AndCountsTheSpend()
    {
        // The spend goes from 9960 to 9960 + 50 = 10010, so this one revival carries it past ten
        // thousand before trophy 3/3 is looked up.
        using var f = new MatchFixture(mode: 3, profile: () => { GameConstants.TotalCoins = 120; GameConstants.TotalCoinsSpent = 9960; });
        LoseThirdBall(f);
        f.Swipe.RevivedFromCoins();
        Assert.Equal(70, GameConstants.TotalCoins);
        Assert.Equal(10010, GameConstants.TotalCoinsSpent);
        Assert.Equal("70", f.Swipe.TxtTotalCoins.text);
        Assert.True(Won(3, 3));
    }

    [Fact]
    public void VideoRevival_GoesOutThroughTheEvent_AndComesBackAsTheReward()
    {
        using var f = new MatchFixture(mode: 1);
        int asked = 0;
        // Kept in a variable so that the very same delegate can be taken off again in the finally
        // block.
        SwipeScript.HandleAds ask = () => asked++;
        // No listener: nothing happens.
        LoseThirdBall(f);
        f.Host.Click("BtnReviveAds");
        Assert.Equal(0, asked);
        // The event is static and outlives the fixture, so a handler left on it would also be
        // called by matches of later tests.
        SwipeScript.ShowAdmobRewardedAd += ask;
        try
        {
            f.Host.Click("BtnReviveAds");
            Assert.Equal(1, asked);
            // Pressing the button only asks for the video. The offer stays up until the reward is
            // raised, and only then is one of the two revivals used, taking the factor from 2 to
            // 1.
            Assert.True(f.Swipe.PanelRevive.activeSelf);
            HandleAdNetworks.RaiseUserRewarded();
            Assert.False(f.Swipe.PanelRevive.activeSelf);
            Assert.Equal(1, f.Swipe.revivalFactor);
            Assert.Equal(2, f.Swipe.ballCount);
            Assert.True(Won(1, 0));
        }
        finally { SwipeScript.ShowAdmobRewardedAd -= ask; }
    }

    /// <summary>
    /// 500 would cover the first price of 50 and 10 would not, so neither the paying path nor the
    /// refusing one may run without an offer.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(10)]
    public void CoinButton_WithNoOfferUp_TakesNoCoins(int coins)
    {
        // A stray press during play (or a wired control firing late): nothing to pay for, so nothing is charged,
        // and a short balance is not pulsed either.
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalCoins = coins);
        f.Swipe.RevivedFromCoins();
        Assert.Equal(coins, GameConstants.TotalCoins);
        Assert.Equal(0, GameConstants.TotalCoinsSpent);
        Assert.Equal(2, f.Swipe.revivalFactor);
        Assert.Equal(0, f.Heard.Count("Sfx:NoCoins"));
        Assert.Equal(0, f.Swipe.Stats.CoinsSpentOnRevivals);
    }

    [Fact]
    public void SoundSwitch_InAMatchWithoutMusic_StillSwitches()
    {
        using var f = new MatchFixture(mode: 1);
        // With no music source there is nothing to start or stop, so the stored switch is the only
        // result to check. Two calls must bring it back to where it began.
        f.Swipe.BGSound = null;
        bool before = GameConstants.IsSoundEnbled;
        f.Swipe.HandleMusic();
        Assert.Equal(!before, GameConstants.IsSoundEnbled);
        f.Swipe.HandleMusic();
        Assert.Equal(before, GameConstants.IsSoundEnbled);
    }

    [Fact]
    public void StrayReward_WithNoOfferUp_RevivesNothing()
    {
        // Mode 2 is used because a wrongly granted revival would show in its clock: the timer
        // would jump from 60 to 20 or a second countdown would start.
        using var f = new MatchFixture(mode: 2);
        HandleAdNetworks.RaiseUserRewarded();
        Assert.Equal(2, f.Swipe.revivalFactor);
        Assert.Equal(60, f.Swipe.timer);
        // The extra hundredth puts the run just past the first one-second tick, before a second
        // one is due.
        f.Host.RunSeconds(1.01f);
        // Still one clock: one second off, not two.
        Assert.Equal(59, f.Swipe.timer);
        Assert.False(Won(1, 0));
    }

    [Fact]
    public void TimeTrial_RevivalRestartsTheClockAtTwenty()
    {
        // Exactly the price of the first revival, so the balance is empty when the second offer,
        // at 100, comes up.
        using var f = new MatchFixture(mode: 2, profile: () => GameConstants.TotalCoins = 50);
        f.Host.RunSeconds(60.05f);
        Assert.True(f.Swipe.PanelRevive.activeSelf);
        f.Host.Click("BtnReviveCoins");
        Assert.Equal("20", f.Swipe.TxtTimer.text);
        // 19.9 s and then 0.2 s more bracket the end of the 20-second clock: no offer just before
        // it, an offer at 20.1 s.
        f.Host.RunSeconds(19.9f);
        Assert.False(f.Swipe.PanelRevive.activeSelf);
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Swipe.PanelRevive.activeSelf);
        Assert.Equal("100", f.Swipe.TxtReviveCoins.text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void GameOverFromAControl_DuringPlay_IsNotFollowedByARevivalOffer(int mode)
    {
        using var f = new MatchFixture(mode: mode, profile: () => GameConstants.TotalCoins = 500);
        // The score is paid out as coins at the game over: 500 + 40 = 540. The same figure is
        // checked again at the end, so a second payment would show.
        f.Swipe.score = 40;
        f.RemoveWicket();
        // In mode 1 the ball about to fly would be the third one lost, which would normally bring
        // up the offer.
        f.Swipe.ballCount = 2;
        f.Flick(300, 0.8f);
        // The player closes the match while the throw is still in the air (mode 1) or the clock still runs (mode 2).
        f.Swipe.HandleGameOver();
        Assert.Equal(540, GameConstants.TotalCoins);
        // Long enough for the event that would have raised the offer: 61 s outlasts the 60-second
        // clock of mode 2, and 2.5 s lets the throw of mode 1 land as a miss.
        f.Host.RunSeconds(mode == 2 ? 61f : 2.5f);
        Assert.False(f.Swipe.PanelRevive.activeSelf);
        Assert.True(f.Swipe.PanelGameOver.activeSelf);
        Assert.True(f.Swipe.IsPanelShown);
        Assert.Equal(540, GameConstants.TotalCoins);
        Assert.Equal(2, f.Swipe.revivalFactor);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void ReviveGameAgain_WithNoOfferUp_ChangesNothing(int mode)
    {
        using var f = new MatchFixture(mode: mode);
        // Mode 2 has counted down to 50 by now, so a revival that wrongly reset the clock to 20
        // would be seen as well.
        f.Host.RunSeconds(10.05f);
        int timer = f.Swipe.timer;
        f.Swipe.ReviveGameAgain();
        f.Host.RunSeconds(10f);
        // One clock only (mode 2), none started (mode 4), no ball handed back (mode 1).
        Assert.Equal(mode == 2 ? timer - 10 : 60, f.Swipe.timer);
        Assert.Equal(0, f.Swipe.ballCount);
        Assert.Equal(0, f.Swipe.Stats.Revivals);
    }

    [Fact]
    public void GameOver_Score320_OverABestOf300_InMode2()
    {
        using var f = new MatchFixture(mode: 2, profile: () =>
        {
            // The fixture sets GameMode only after this action, so mode 2 is selected here before
            // its best score is written.
            GameConstants.GameMode = 2;
            GameConstants.ModeScores = 300;
            GameConstants.TotalCoins = 40;
        });
        GameConstants.TotalScores = 700;
        f.Swipe.score = 320;
        f.Swipe.HandleGameOver();
        Assert.Equal(320, GameConstants.ModeScores);
        // Only the gain over the old best goes into the total, 700 + (320 - 300) = 720, while the
        // coins get the whole score, 40 + 320 = 360.
        Assert.Equal(720, GameConstants.TotalScores);
        Assert.Equal(360, GameConstants.TotalCoins);
        Assert.True(f.Swipe.TxtHS.activeSelf);
        Assert.Equal("320", f.Swipe.TxtCurrScore.text);
        Assert.Equal("360", f.Swipe.TxtTotalCoins.text);
        Assert.True(f.Swipe.PanelGameOver.activeSelf && f.Swipe.PanelTotalCoins.activeSelf);
        Assert.True(Won(1, 9));
        Assert.True(Won(2, 2));
        Assert.False(Won(3, 0));
        // Unlike the pause, the game over leaves the game's clock running.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void GameOver_ScoreEqualToTheBest_IsNoNewBest()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.ModeScores = 120);
        GameConstants.TotalScores = 500;
        f.Swipe.score = 120;
        f.Swipe.HandleGameOver();
        // A new best has to be strictly higher. With 120 against 120 the gain is 0, so the total
        // stays at 500, yet the 120 coins are still paid.
        Assert.False(f.Swipe.TxtHS.activeSelf);
        Assert.Equal(500, GameConstants.TotalScores);
        Assert.Equal(120, GameConstants.TotalCoins);
    }

    /// <summary>
    /// Both conditions must hold: the player is linked and the user id is something other than
    /// "Blank".
    /// </summary>
    [Theory]
    [InlineData(true, "10154", 1)]
    [InlineData(true, "Blank", 0)]
    [InlineData(false, "10154", 0)]
    public void GameOver_TellsTheLeaderboard_OnlyForALinkedPlayer(bool linked, string id, int messages)
    {
        using var f = new MatchFixture(mode: 1, profile: () => { GameConstants.IsFBLinked = linked; GameConstants.UserID = id; });
        LeaderboardProbe probe = null!;
        // The message goes to the object with this exact name, so the spelling has to match the
        // one the game looks for.
        f.Host.Engine.Build(() => probe = new GameObject("PersistantObject").AddComponent<LeaderboardProbe>());
        f.Swipe.HandleGameOver();
        Assert.Equal(messages, probe.Calls);
    }

    /// <summary>
    /// WM_SetLB is reached by its name through the engine's messages, not through a reference, so
    /// renaming it would leave Calls at 0.
    /// </summary>
    sealed class LeaderboardProbe : Component
    {
        public int Calls;
        public void WM_SetLB() => Calls++;
    }

    [Fact]
    public void GameOver_ASecondCall_PaysAndAwardsNothing()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalGamePlay = 3);
        f.Swipe.score = 250;
        LoseThirdBall(f);
        // Declining the offer is the first game over. It pays the 250 coins, sets the best score
        // and raises the games played from 3 to 4.
        f.Host.Click("BtnNoThanks");
        Assert.True(f.Swipe.PanelGameOver.activeSelf);
        Assert.False(f.Swipe.PanelRevive.activeSelf);
        Assert.Equal(250, GameConstants.TotalCoins);
        // Taken after the first game over, so the sounds of trophies rightly won there do not
        // count against the second call.
        int trophySounds = f.Heard.Count("Sfx:Trophy");
        f.Swipe.HandleGameOver();
        Assert.Equal(250, GameConstants.TotalCoins);
        Assert.Equal(250, GameConstants.ModeScores);
        Assert.Equal(4, GameConstants.TotalGamePlay);
        Assert.Equal(trophySounds, f.Heard.Count("Sfx:Trophy"));
        Assert.True(f.Swipe.PanelGameOver.activeSelf);
    }

    [Fact]
    public void GameOver_CountsTheGame_BeforeTheTwentyGamesTrophy()
    {
        // 19 + 1 = 20: trophy 1/11 is won in this very game only if the counter goes up before the
        // trophies are checked.
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalGamePlay = 19);
        f.Swipe.HandleGameOver();
        Assert.Equal(20, GameConstants.TotalGamePlay);
        Assert.True(Won(1, 11));
    }

    [Theory]
    [InlineData(20000, false)]
    [InlineData(25000, true)]
    public void GameOver_TotalScoreAwards_AndTheWorldCup(int total, bool worldCup)
    {
        using var f = new MatchFixture(mode: 1);
        // The score stays 0, so the game over adds nothing and the awards are judged on exactly
        // this total.
        GameConstants.TotalScores = total;
        f.Swipe.HandleGameOver();
        foreach (var (type, number) in new[] { (3, 12), (3, 10), (3, 6), (3, 1), (2, 11), (2, 9), (2, 6), (1, 5) })
            Assert.True(Won(type, number));
        // The two cases only place the World Cup's limit above 20000 and at or below 25000.
        Assert.Equal(worldCup, GameConstants.IsWCTrophyUnlocked);
    }

    [Fact]
    public void Pause_StopsTheClockAndTheRunner_AndResumes()
    {
        using var f = new MatchFixture(mode: 2);
        // The runner sets off only once the tutorial is closed; without this his unchanged
        // position would prove nothing about the pause.
        f.CloseTutorial();
        f.Host.RunSeconds(0.3f);
        f.Host.Click("BtnPause");
        Assert.True(f.Swipe.PanelPause!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        var at = f.Swipe.Runner.transform.localPosition;
        int timer = f.Swipe.timer;
        // The host goes on stepping frames for these 3 s while the time scale is 0, so anything
        // that ignored the scale would move.
        f.Host.RunSeconds(3);
        Assert.Equal(at, f.Swipe.Runner.transform.localPosition);
        Assert.Equal(timer, f.Swipe.timer);
        f.Flick(300, 0.2f);
        // A kinematic ball is still held, so the swipe made during the pause threw nothing.
        Assert.True(f.Ball.isKinematic);
        f.Host.Click("BtnResume");
        Assert.False(f.Swipe.PanelPause.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.Swipe.IsPanelShown);
    }

    [Fact]
    public void Pause_IsNotUsable_WhileTheOfferIsUp()
    {
        using var f = new MatchFixture(mode: 1);
        LoseThirdBall(f);
        // Asks for the panel flag to be cleared, as closing a panel does. It must stay set while
        // the offer, or later the game over, is on the screen.
        f.Swipe.HandlePanel(false);
        Assert.True(f.Swipe.IsPanelShown);
        f.Host.Click("BtnPause");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.Swipe.PanelPause!.activeSelf);
        f.Swipe.HandleGameOver();
        f.Swipe.HandlePanel(false);
        Assert.True(f.Swipe.IsPanelShown);
    }

    [Fact]
    public void LosingFocusDuringPlay_OpensThePause_ButNotOverTheOffer()
    {
        using var f = new MatchFixture(mode: 1);
        f.Host.SetFocus(false);
        Assert.True(f.Swipe.PanelPause!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        f.Host.SetFocus(true);
        Assert.True(f.Swipe.PanelPause.activeSelf); // the player resumes when ready
        // The clock stands still until the player resumes, and the next throw could not play out
        // without it.
        f.Host.Click("BtnResume");
        LoseThirdBall(f);
        f.Host.SetFocus(false);
        Assert.False(f.Swipe.PanelPause.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("BtnMenu", MatchFixture.MenuMarker)]
    [InlineData("BtnRestart", "Ball")]
    public void GameOverButtons_LeaveForTheMenuOrAFreshMatch(string button, string expectObject)
    {
        using var f = new MatchFixture(mode: 3);
        // A restarted match also has an object named "Ball", so finding one is not enough: the old
        // script must be seen destroyed.
        var old = f.Swipe;
        f.Swipe.HandleGameOver();
        f.Host.Click(button);
        // The new scene is looked for only after one more frame has run.
        f.Host.Step(1);
        Assert.NotNull(f.Host.Find(expectObject));
        Assert.True(old.IsDestroyed);
        // The old match must give up its reward listener when it goes. A leak would show as 2
        // after a restart and 1 in the menu.
        Assert.Equal(button == "BtnRestart" ? 1 : 0, HandleAdNetworks.RewardListenerCount);
        if (button == "BtnRestart") Assert.Equal(3, GameConstants.GameMode);
    }

    [Fact]
    public void Mode4_NeverEndsOnItsOwn()
    {
        using var f = new MatchFixture(mode: 4);
        f.RemoveWicket();
        // Five misses are two more than end a match in mode 1, and here they are counted in the
        // statistics but never as lost balls.
        for (int i = 0; i < 5; i++)
        {
            f.Flick(300, 0.8f);
            f.RunToReady();
        }
        Assert.Equal(5, f.Swipe.Stats.Misses);
        Assert.Equal(0, f.Swipe.ballCount);
        Assert.False(f.Swipe.PanelRevive.activeSelf || f.Swipe.PanelGameOver.activeSelf);
    }
}
