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

    /// <summary>Moves the camera to its next place over <paramref name="overTime"/> seconds, then puts the ball on the spawn point.</summary>
    public IEnumerator ResetBallAndCam(Vector3 startCamPos, Vector3 endCamPos, float overTime) =>
        _attempt.GlideCamAndBall(startCamPos, endCamPos, overTime);
}
