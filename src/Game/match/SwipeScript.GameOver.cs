using System.Collections;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

// The end of play: the revival offer, the two kinds of revival, the game over, the time-trial clock, the pause,
// the sound switches and the ways out of the match.
public sealed partial class SwipeScript
{
    /// <summary>Coins a revival costs now: 50 for the first of a match, 100 for the second.</summary>
    public int RevivalPrice => revivalFactor > 0 ? 100 / revivalFactor : 100;

    bool IsReviveOffered => PanelRevive != null && PanelRevive.activeSelf;

    /// <summary>The time trial's clock: one second a routine, a chain that stops at 0.</summary>
    public IEnumerator HandleTimeTrialTimer() => _clock.Run();

    /// <summary>Play has ended: offer a revival while any are left, else close the match.</summary>
    public void ShowRevivalPanel()
    {
        Show(PanelTotalCoins, true);
        // After a game over (a control can close the match while a throw or the clock is still running) there
        // is nothing left to revive: an offer now could not be taken and would cover the game-over panel.
        if (revivalFactor <= 0 || IsGameOver)
        {
            _closingFromPlay = true;
            HandleGameOver();
            _closingFromPlay = false;
        }
        else
        {
            IsPanelShown = true;
            SetText(TxtReviveCoins, NumberText.Of(RevivalPrice));
            SetText(TxtReviveAds, "x" + NumberText.Of(revivalFactor));
            Show(PanelRevive, true);
        }
        SetText(TxtTotalCoins, NumberText.Of(GameConstants.TotalCoins));
    }

    /// <summary>The coin button of the offer: pay and revive, or say that the coins are short.</summary>
    public void RevivedFromCoins()
    {
        // Only the offer on screen can be paid for; a stray call must not charge or revive.
        if (!IsReviveOffered || revivalFactor <= 0 || IsGameOver) return;
        int price = RevivalPrice;
        if (GameConstants.TotalCoins < price)
        {
            SendToAudio("PlaySfx", "NoCoins");
            PanelTotalCoins?.GetComponent<Animator>()?.SetTrigger("ScaleCoins");
        }
        else
        {
            GameConstants.AddTotalCoins(-price);
            int spent = GameConstants.AddTotalCoinsSpent(price);
            Stats.CoinsSpentOnRevivals += price;
            if (spent >= 10000) Award(3, 3);
            revivalFactor -= 1;
            ReviveGameAgain();
        }
        SetText(TxtTotalCoins, NumberText.Of(GameConstants.TotalCoins));
    }

    /// <summary>The video button of the offer: ask the ads for a rewarded video.</summary>
    public void HandleRewardedAd()
    {
        var handlers = ShowAdmobRewardedAd;
        if (handlers != null) handlers();
    }

    /// <summary>A rewarded video was watched: revive, free of coins.</summary>
    public void RevivedFromAds()
    {
        // A reward that arrives when no offer is up revives nothing (it would give back a ball never lost,
        // or start a second clock).
        if (!IsReviveOffered || revivalFactor <= 0 || IsGameOver)
        {
            Log.Warning("A reward arrived with no revival offered; it is ignored");
            return;
        }
        revivalFactor -= 1;
        Award(1, 0);
        ReviveGameAgain();
    }

    /// <summary>Resumes the match from the revival offer. With no offer up it does nothing: it would hand back a
    /// ball never lost, or start a second clock (in the endless mode, a first one).</summary>
    public void ReviveGameAgain()
    {
        if (!IsReviveOffered || IsGameOver)
        {
            Log.Warning("No revival is offered; the match goes on as it was");
            return;
        }
        Show(PanelRevive, false);
        Show(PanelTotalCoins, false);
        var reward = GameObject.Find("TxtReward")?.GetComponent<Text>();
        if (reward != null) reward.text = "Reward Given";
        else Log.Warning("No \"TxtReward\" label to say the reward was given");
        IsPanelShown = false;
        Time.timeScale = 1f;
        Stats.Revivals++;
        RecordOp(MatchEventKind.Revive);
        var rules = Rules;
        if (rules.Revival == RevivalGift.OneBall)
        {
            if (ballCount > 0)
            {
                ballCount -= 1;
                Show(UIBalls, ballCount, true);
            }
        }
        else
        {
            timer = rules.RevivalSeconds;
            SetText(TxtTimer, NumberText.Of(timer));
            StartCoroutine(HandleTimeTrialTimer());
        }
    }

    /// <summary>Closes the match: the score becomes coins, the best and the leaderboard total rise, trophies are awarded.</summary>
    public void HandleGameOver()
    {
        IsPanelShown = true;
        Show(PanelRevive, false);
        SetText(TxtCurrScore, NumberText.Of(score));
        if (IsGameOver)
        {
            // A match closes once: a second call (a control) must not pay the score in again.
            Show(PanelTotalCoins, true);
            Show(PanelGameOver, true);
            return;
        }
        if (!_closingFromPlay) RecordOp(MatchEventKind.CloseMatch);
        IsGameOver = true;
        _record.MarkGameOver();
        var rules = Rules;
        if (rules.CountsFirstOfDay && IsCounted)
        {
            // Settled at the game over, not the start: the first match of the day to finish is the one that counts.
            if (DailyChallenge.IsCountedToday) IsCounted = false;
            else DailyChallenge.MarkCounted();
        }

        int best = GameConstants.ModeScores;
        bool newBest = IsCounted && rules.KeepsBest && score > best;
        if (newBest)
        {
            GameConstants.TotalScores -= best;
            GameConstants.ModeScores = score;
            GameConstants.TotalScores += GameConstants.ModeScores;
            Show(TxtHS, true);
        }

        if (IsCounted && rules.GameOverPaysCoins)
        {
            GameConstants.AddTotalCoins(score);
            Stats.CoinsPaidIn += score;
        }
        SetText(TxtTotalCoins, NumberText.Of(GameConstants.TotalCoins));

        // The day's counted match is the player's whether or not it reaches the day's board.
        if (IsCounted && rules.CountsFirstOfDay) DailyHistory.Add(DailyChallenge.Today, score);

        if (IsCounted && GameConstants.IsFBLinked && GameConstants.UserID != "Blank")
        {
            var persistent = GameObject.Find("PersistantObject");
            if (persistent != null) persistent.SendMessage("WM_SetLB");
            else Log.Warning("No \"PersistantObject\" to send the score to the leaderboard");
            if (rules.CountsFirstOfDay)
                _ = DailyBoard.Submit(DailyChallenge.Today, score, GameConstants.UserID, GameConstants.UserName, GameConstants.UserEmail);
        }

        Show(PanelTotalCoins, true);
        Show(PanelGameOver, true);
        FinishRecording(MatchEnding.GameOver);
        if (IsCounted && (newBest || rules.CountsFirstOfDay)) SubmitRecord();
        // A match played back wins nothing and counts no game.
        if (!AwardsTrophies) return;

        if (score >= 200)
        {
            GameConstants.CheckTrophyUnlocked(1, 9);
            if (score >= 300)
            {
                GameConstants.CheckTrophyUnlocked(2, 2);
                if (score >= 550)
                {
                    GameConstants.CheckTrophyUnlocked(3, 0);
                    if (score >= 750) GameConstants.CheckTrophyUnlocked(3, 2);
                }
            }
        }

        int total = GameConstants.TotalScores;
        if (total >= 25000) GameConstants.IsWCTrophyUnlocked = true;
        if (total >= 20000) GameConstants.CheckTrophyUnlocked(3, 12);
        if (total >= 19000) GameConstants.CheckTrophyUnlocked(3, 10);
        if (total >= 15000) GameConstants.CheckTrophyUnlocked(3, 6);
        if (total >= 10000) GameConstants.CheckTrophyUnlocked(3, 1);
        if (total >= 8000) GameConstants.CheckTrophyUnlocked(2, 11);
        if (total >= 5000) GameConstants.CheckTrophyUnlocked(2, 9);
        if (total >= 3500) GameConstants.CheckTrophyUnlocked(2, 6);
        if (total >= 1000) GameConstants.CheckTrophyUnlocked(1, 5);

        // Nothing else counts games, and trophy (1, 11) needs them: one game is counted at each game over.
        if (GameConstants.AddTotalGamePlay(1) >= 20) GameConstants.CheckTrophyUnlocked(1, 11);
    }

    /// <summary>Pause (true) or resume (false). Refused while the revival offer or the game-over panel is up.</summary>
    public void HandlePanel(bool val)
    {
        if (IsEndPanelUp)
        {
            // Resuming would clear IsPanelShown under the offer and let throws and the runner go on.
            Log.Info("The pause is not available while the match is at its end");
            return;
        }
        RecordOp(MatchEventKind.Pause, val ? 1 : 0);
        Time.timeScale = val ? 0f : 1f;
        IsPanelShown = val;
        PanelPause?.SetActive(val);
    }

    /// <summary>Losing the window during play pauses the match (one played back pauses as its record says).</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (Playback != null) return;
        if (!hasFocus && !IsPanelShown && !IsEndPanelUp) HandlePanel(true);
    }

    public void ShowMainMenu()
    {
        FinishLeftMatch();
        SceneManager.LoadScene(GameScenes.MainMenu);
        Unsubscribe();
    }

    public void RestartGame()
    {
        FinishLeftMatch();
        SceneManager.LoadScene(GameScenes.Match);
        Unsubscribe();
    }

    public void HandleMusic()
    {
        bool on = !GameConstants.IsSoundEnbled;
        GameConstants.IsSoundEnbled = on;
        PlayerSettings.Refresh();
        if (BGSound == null) return;
        if (on) BGSound.UnPause();
        else BGSound.Pause();
    }

    public void HandleCommentary()
    {
        GameConstants.IsCommentaryEnabled = !GameConstants.IsCommentaryEnabled;
        PlayerSettings.Refresh();
    }

    /// <summary>Shows the switch faces of the stored switches (after the settings screen changed them).</summary>
    public void RefreshSwitchFaces()
    {
        ShowFaces(BtnSounds, GameConstants.IsSoundEnbled);
        ShowFaces(BtnCommSfx, GameConstants.IsCommentaryEnabled);
    }
}
