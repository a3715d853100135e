using System.Numerics;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

// Hit resolution: what a contact of the ball with the wicket is worth, the streak, the run-out and the knock-over.
public sealed partial class SwipeScript
{
    public const string StumpsTag = "Stumps";

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        LogContact(collision);
        if (!other.CompareTag(StumpsTag)) return;
        SendToAudio("PlaySfx", "HitStumps");

        // Once the match is closed its score has been paid into the coins: a ball still in the air when the
        // time trial's clock ran out knocks the wicket over but counts for nothing.
        if (!IsRunnerSafe && !IsRunnerReached && !IsGameOver) CountPoints(other);

        if (!IsHitStumps)
        {
            if (!IsRunnerReached && !IsGameOver)
            {
                hitPopNumber = GameRandom.Range(0, PopUpHit.Length);
                if (!IsRunnerSafe) RunOut();
                IsHitStumps = true;
                stumpHitCounter += 1;
                if (stumpHitCounter >= 5 && swingCounter >= 5) Award(3, 4);
            }
            KnockOver();
        }

        SetText(TxtScore, NumberText.Of(score));
    }

    void CountPoints(GameObject piece)
    {
        var scoring = Rules.Scoring;
        if (scoring.EveryPieceIsTarget || (targetStump >= 0 && targetStump < Stumps.Length && piece.name == Stumps[targetStump].name))
        {
            score += continuousHitCounter + scoring.TargetPoints;
            continuousHitCounter += 1;
            if (scoring.ShowsStreak)
            {
                SetText(TxtHitScore, NumberText.Plus(continuousHitCounter));
                if (PanelHitScore != null)
                {
                    PanelHitScore.gameObject.SetActive(true);
                    PanelHitScore.SetTrigger("ShowHitScore");
                }
            }
        }
        else
        {
            score += scoring.OtherPiecePoints;
        }

        int streak = continuousHitCounter;
        if (streak < 2) return;
        if (swingCounter >= 2) Award(2, 8);
        switch (streak)
        {
            case 3: Award(1, 10); break;
            case 5: Award(2, 3); break;
            case 10: Award(3, 5); break;
            case 15: Award(3, 7); break;
            case 20: Award(3, 9); break;
        }
    }

    void RunOut()
    {
        if (hitPopNumber < PopUpHit.Length) SetPopUp(PopUpHit[hitPopNumber], true);
        SendToAudio("PlayCommentary", "Hit");
        Stats.RunOuts++;
        _attempt.MarkRunOut();
        CamPunch?.Play();
        int total = GameConstants.AddTotalRunOuts(1);
        switch (total)
        {
            case 10: Award(1, 4); break;
            case 50: Award(1, 6); break;
            case 100: Award(1, 8); break;
            case 150: Award(2, 4); break;
            case 200: Award(2, 7); break;
        }
    }

    /// <summary>The whole wicket falls: every piece becomes a free body under gravity; the three stumps burst.</summary>
    void KnockOver()
    {
        for (int i = 0; i < Stumps.Length; i++)
        {
            var body = Stumps[i].GetComponent<Rigidbody>();
            if (body != null)
            {
                body.isKinematic = false;
                body.useGravity = true;
            }
            if (i <= 2 && i < PE_StumpHit.Length) PE_StumpHit[i]?.Play();
            // The bails spin away as they go.
            else if (i >= 3 && body != null) body.angularVelocity = i == 3 ? new Vector3(14f, 5f, 26f) : new Vector3(-12f, -7f, -24f);
        }
    }
}
