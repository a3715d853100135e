using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The match's counters and the trophies they win: the score and the streak of a wicket contact, the run-out and
/// the lifetime run-outs, the attempts that hit the wicket, the lost attempts and the lost balls. The counters
/// themselves are fields of <see cref="SwipeScript"/> (the scene and the summaries read them there).
/// </summary>
sealed class MatchCounters
{
    readonly SwipeScript _match;

    public MatchCounters(SwipeScript match) => _match = match;

    /// <summary>What one contact with a wicket piece is worth: the target's points and the streak, or a piece's.</summary>
    public void CountPoints(GameObject piece)
    {
        var m = _match;
        var scoring = m.Rules.Scoring;
        var stumps = m.Stumps;
        int target = m.targetStump;
        if (scoring.EveryPieceIsTarget || (target >= 0 && target < stumps.Length && piece.name == stumps[target].name))
        {
            m.score += m.continuousHitCounter + scoring.TargetPoints;
            m.continuousHitCounter += 1;
            if (scoring.ShowsStreak)
            {
                SwipeScript.SetText(m.TxtHitScore, NumberText.Plus(m.continuousHitCounter));
                var popUp = m.PanelHitScore;
                if (popUp != null)
                {
                    popUp.gameObject.SetActive(true);
                    popUp.SetTrigger("ShowHitScore");
                }
            }
        }
        else
        {
            m.score += scoring.OtherPiecePoints;
        }

        int streak = m.continuousHitCounter;
        if (streak < 2) return;
        if (m.swingCounter >= 2) m.Award(2, 8);
        switch (streak)
        {
            case 3: m.Award(1, 10); break;
            case 5: m.Award(2, 3); break;
            case 10: m.Award(3, 5); break;
            case 15: m.Award(3, 7); break;
            case 20: m.Award(3, 9); break;
        }
    }

    /// <summary>The first contact of an attempt before the runner is home: an attempt that hit the wicket.</summary>
    public void CountStumpHit()
    {
        var m = _match;
        m.stumpHitCounter += 1;
        if (m.stumpHitCounter >= 5 && m.swingCounter >= 5) m.Award(3, 4);
    }

    /// <summary>The runner is out: the pop-up, the commentary, the punch, the lifetime count.</summary>
    public void RunOut()
    {
        var m = _match;
        if (m.hitPopNumber < m.PopUpHit.Length) SwipeScript.SetPopUp(m.PopUpHit[m.hitPopNumber], true);
        m.SendToAudio("PlayCommentary", "Hit");
        m.Stats.RunOuts++;
        m.CamPunch?.Play();
        int total = GameConstants.AddTotalRunOuts(1);
        switch (total)
        {
            case 10: m.Award(1, 4); break;
            case 50: m.Award(1, 6); break;
            case 100: m.Award(1, 8); break;
            case 150: m.Award(2, 4); break;
            case 200: m.Award(2, 7); break;
        }
    }

    /// <summary>An attempt that ended without a run-out (a miss or a safe): the lifetime count of them.</summary>
    public void CountMissedRunOut()
    {
        int missed = GameConstants.AddMisRunOuts(1);
        if (missed >= 50) _match.Award(2, 5);
    }

    /// <summary>A miss or a safe outcome: the streak ends, and so does the run of windy attempts.</summary>
    public void AttemptLost(string commentary)
    {
        var m = _match;
        m.continuousHitCounter = 0;
        // The windy run ends with a lost attempt, not with every release.
        m.swingCounter = 0;
        m.SendToAudio("PlayCommentary", commentary);
        SwipeScript.SetPopUp(m.PopUpMiss, true);
    }

    /// <summary>A ball lost in modes that lose balls: its indicator goes, and the third ends play.</summary>
    public void LoseBall()
    {
        var m = _match;
        if (m.ballCount < 0 || m.ballCount >= 3)
        {
            // Play has already ended (the offer or the game-over panel is up); nothing more can be lost.
            Log.Warning($"A ball lost with {m.ballCount} already gone is not counted");
            return;
        }
        SwipeScript.Show(m.UIBalls, m.ballCount, false);
        m.ballCount += 1;
        if (m.ballCount == 3) m.ShowRevivalPanel();
    }
}
