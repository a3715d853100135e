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
    public const float CamMoveSeconds = 0.25f;

    // The match's routines are kept from attempt to attempt: a reset allocates nothing.
    StepRoutine? _resetSteps, _camGlide;

    public IEnumerator ResetAll() => (_resetSteps ??= new StepRoutine(ResetStep)).Restart();

    object? ResetStep(ref int step)
    {
        switch (step)
        {
            case 0: // at once
                if (IsResetCalled)
                {
                    // The runner was declared safe while a throw's reset runs: that throw still counts.
                    IsRunnerSafe = false;
                    return StepRoutine.Done;
                }
                IsResetCalled = true;
                Show(PanelWind, windIndex, false);
                Show(PanelWindText, false);
                // After the game over nothing counts and nothing is announced: the score is already paid.
                if ((!IsHitStumps || IsRunnerSafe) && !IsGameOver)
                {
                    int missed = GameConstants.AddMisRunOuts(1);
                    if (missed >= 50) Award(2, 5);
                }
                if (IsRunnerSafe)
                {
                    IsRunnerReached = true;
                    if (!IsGameOver)
                    {
                        Stats.Safes++;
                        AttemptLost("Safe");
                    }
                }
                step = 1;
                return Wait005;

            case 1: // at 0.05 s: the ball may fall again
                rb.constraints = RigidbodyConstraints.None;
                step = 2;
                return Wait1;

            case 2: // at 1.05 s: the flight is over; a ball that touched nothing is a miss
                if (PanelHitScore != null) PanelHitScore.gameObject.SetActive(false);
                IsBallThrown = false;
                Readout.End();
                windCounter += 1;
                // A ball that lands after the game over (a late hit included) is no miss.
                if (!IsHitStumps && !IsRunnerSafe && !IsRunnerReached && !IsGameOver)
                {
                    Stats.Misses++;
                    AttemptLost("Miss");
                    // Only a thrown ball can be explained; a "Safe" never reaches here.
                    if (Stats.Throws > 0) PanelMissCard?.Show(Readout, windSpeed);
                }
                // Game time stands still while it plays, so the rest of the reset keeps its timing.
                if (_isRunOutAttempt) PlayReplay();
                step = 3;
                return Wait05;

            case 3: // at 1.55 s: lost balls, then the ball and the camera go to the next place
            {
                // A slow ball that fell the wicket after 1.05 s is replayed now, before the ball and the camera are moved;
                // this step waits for its end, at the same game time (the replay stops game time).
                if (_isRunOutAttempt && PlayReplay()) return _replayOver ??= new WaitUntil(() => Replay == null || !Replay.IsOnScreen);
                var rules = Rules;
                if (rules.LosesBalls && (!IsHitStumps || IsRunnerSafe)) LoseBall();
                IsHitStumps = false;
                Ball.transform.localRotation = Quaternion.Identity;
                int p = Draws.Range(0, camPositions.Length);
                if (p == curCamPos)
                {
                    p += 1;
                    if (p == camPositions.Length) p = 0;
                }
                curCamPos = p;
                rb.useGravity = false;
                rb.isKinematic = true;
                rb.velocity = Vector3.Zero;
                rb.constraints = RigidbodyConstraints.FreezePositionY;
                StartCoroutine(ResetBallAndCam(Cam.transform.localPosition, camPositions[curCamPos], CamMoveSeconds));
                step = 4;
                return Wait025;
            }

            case 4: // at 1.8 s: pop-ups away, the next wind, the wicket stood up, the next target, the runner back
            {
                var rules = Rules;
                SetPopUp(PopUpMiss, false);
                if (hitPopNumber < PopUpHit.Length) SetPopUp(PopUpHit[hitPopNumber], false);
                ScheduleWind();
                RestoreWicket(rules);
                ChooseTarget();
                PutRunnerOnHisMark();
                attemptNumber++;
                if (rules.DrawsFromDate)
                    Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Daily attempt {attemptNumber}: camera {curCamPos}, target {targetStump}, wind {windSpeed}"));
                step = 5;
                return Wait025;
            }

            default: // at 2.05 s: the next attempt is ready
                if (BallTrail != null)
                {
                    float r = GameRandom.Range(0f, 1f);
                    float g = GameRandom.Range(0f, 1f);
                    float b = GameRandom.Range(0f, 1f);
                    BallTrail.startColor = new Color(r, g, b, 1f);
                    BallTrail.endColor = Color.white;
                }
                CanThrowBall = true;
                IsRunComplete = false;
                IsRunning = false;
                IsResetCalled = false;
                IsRunnerReached = false;
                IsRunnerSafe = false;
                return StepRoutine.Done;
        }
    }

    WaitUntil? _replayOver;

    /// <summary>The replay of this attempt's run-out, which is due once: whether it started.</summary>
    bool PlayReplay()
    {
        _isRunOutAttempt = false;
        // The replay puts back the view it finds: a punch under way ends at its own field of view first.
        CamPunch?.Finish();
        return Replay != null && Replay.Play();
    }

    /// <summary>A miss or a safe outcome: the streak ends, and so does the run of windy attempts.</summary>
    void AttemptLost(string commentary)
    {
        continuousHitCounter = 0;
        // The windy run ends with a lost attempt, not with every release.
        swingCounter = 0;
        SendToAudio("PlayCommentary", commentary);
        SetPopUp(PopUpMiss, true);
    }

    void LoseBall()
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

    void RestoreWicket(GameModeRules rules)
    {
        if (HoldsPhysicsOutOfPlay) Engine.Current.Physics.HoldSteps = false;
        for (int i = 0; i < Stumps.Length; i++)
        {
            var piece = Stumps[i];
            var body = piece.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.isKinematic = true;
                if (i <= 2) body.useGravity = false;
                body.isKinematic = false;
                body.velocity = Vector3.Zero;
            }
            piece.transform.localRotation = Quaternion.Identity;
            if (i < StumpsPos.Length) piece.transform.localPosition = StumpsPos[i];
            var r = RendererOf(piece);
            if (r != null && normalStumpsMat != null) r.material = normalStumpsMat;
            if (rules.OnlyTargetStands) piece.SetActive(false);
        }
    }

    Vector3 _glideFrom, _glideTo;
    float _glideStart, _glideSeconds;

    /// <summary>Moves the camera to its next place over <paramref name="overTime"/> seconds, then puts the ball on the spawn point.</summary>
    public IEnumerator ResetBallAndCam(Vector3 startCamPos, Vector3 endCamPos, float overTime)
    {
        _glideFrom = startCamPos;
        _glideTo = endCamPos;
        _glideSeconds = overTime;
        return (_camGlide ??= new StepRoutine(CamGlideStep)).Restart();
    }

    object? CamGlideStep(ref int step)
    {
        var cam = Cam.transform;
        if (step == 0)
        {
            if (_ballSphere != null) _ballSphere.enabled = false;
            // The ball can touch nothing now, and the wicket is stood up again before it can: what the pieces do
            // until then cannot change the match, and the verifier spares itself their steps.
            if (HoldsPhysicsOutOfPlay) Engine.Current.Physics.HoldSteps = true;
            _glideStart = Time.time;
            step = 1;
        }
        if (Time.time < _glideStart + _glideSeconds)
        {
            cam.localPosition = StableMath.Lerp(_glideFrom, _glideTo, (Time.time - _glideStart) / _glideSeconds);
            cam.LookAt(WorldOrigin);
            return null;
        }
        cam.localPosition = _glideTo;
        cam.LookAt(WorldOrigin);

        var ball = Ball.transform;
        ball.SetParent(BallSpawnPoint.transform, true);
        ball.localPosition = Vector3.Zero;
        if (_ballSphere != null) _ballSphere.enabled = true;
        ball.SetParent(null, true);
        ball.LookAt(WorldOrigin);
        // The trail would otherwise draw a streak from where the ball stopped back to the spawn point.
        BallTrail?.Clear();
        return StepRoutine.Done;
    }
}
