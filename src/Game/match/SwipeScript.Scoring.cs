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
        if (!IsRunnerSafe && !IsRunnerReached && !IsGameOver) _counters.CountPoints(other);

        if (!IsHitStumps)
        {
            if (!IsRunnerReached && !IsGameOver)
            {
                hitPopNumber = GameRandom.Range(0, PopUpHit.Length);
                if (!IsRunnerSafe)
                {
                    _counters.RunOut();
                    // Its replay plays once the flight is over.
                    _attempt.MarkRunOut();
                }
                IsHitStumps = true;
                _counters.CountStumpHit();
            }
            KnockOver();
        }

        SetText(TxtScore, NumberText.Of(score));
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
