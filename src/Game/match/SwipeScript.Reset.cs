using System.Collections;
using System.Numerics;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

// The reset between throws: it judges the attempt, charges lost balls and makes the next attempt ready 2.05 s
// after it began. Every wait is game time, so the pause stops it where it is.
public sealed partial class SwipeScript
{
    /// <summary>How long the camera takes to reach its next place.</summary>
    public const float CamMoveSeconds = AttemptLife.CamMoveSeconds;

    public IEnumerator ResetAll() => _attempt.Reset();

    /// <summary>A miss or a safe outcome: the streak ends, and so does the run of windy attempts.</summary>
    internal void AttemptLost(string commentary)
    {
        continuousHitCounter = 0;
        // The windy run ends with a lost attempt, not with every release.
        swingCounter = 0;
        SendToAudio("PlayCommentary", commentary);
        SetPopUp(PopUpMiss, true);
    }

    internal void LoseBall()
    {
        if (ballCount < 0 || ballCount >= 3)
        {
            // Play has already ended (the offer or the game-over panel is up); nothing more can be lost.
            Log.Warning($"A ball lost with {ballCount} already gone is not counted");
            return;
        }
        Show(UIBalls, ballCount, false);
        ballCount += 1;
        if (ballCount == 3) ShowRevivalPanel();
    }

    /// <summary>Moves the camera to its next place over <paramref name="overTime"/> seconds, then puts the ball on the spawn point.</summary>
    public IEnumerator ResetBallAndCam(Vector3 startCamPos, Vector3 endCamPos, float overTime) =>
        _attempt.GlideCamAndBall(startCamPos, endCamPos, overTime);
}
