using System.Collections;
using System.Numerics;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The end of one attempt and the making ready of the next: the reset routine judges the attempt, charges a lost
/// ball and has the next attempt ready 2.05 s after it began; the camera glides to its next place and the ball goes
/// back to the spawn point. Every wait is game time, so the pause stops it where it is. The attempt's flags stay on
/// <see cref="SwipeScript"/>; this part keeps its routines and whether a run-out replay is due.
/// </summary>
sealed class AttemptLife
{
    /// <summary>How long the camera takes to reach its next place.</summary>
    public const float CamMoveSeconds = 0.25f;

    readonly SwipeScript _match;
    readonly MatchCounters _counters;
    readonly BatsmanRun _runner;
    readonly WindSchedule _wind;

    // The routines are kept from attempt to attempt: a reset allocates nothing.
    StepRoutine? _resetSteps, _camGlide;
    WaitUntil? _replayOver;

    // The attempt in flight has been a run-out: its replay is due when the flight is over.
    bool _isRunOutAttempt;
    // The attempt being played, from 1; the daily challenge logs each one's draws.
    int _attemptNumber = 1;

    SphereCollider? _ballSphere;
    Vector3 _glideFrom, _glideTo;
    float _glideStart, _glideSeconds;

    public AttemptLife(SwipeScript match, MatchCounters counters, BatsmanRun runner, WindSchedule wind)
    {
        _match = match;
        _counters = counters;
        _runner = runner;
        _wind = wind;
    }

    /// <summary>The ball's collision sphere, switched off while the ball is carried back to the spawn point.</summary>
    public void UseBallSphere(SphereCollider? sphere) => _ballSphere = sphere;

    /// <summary>This attempt was a run-out: its replay plays once the flight is over.</summary>
    public void MarkRunOut() => _isRunOutAttempt = true;

    public IEnumerator Reset() => (_resetSteps ??= new StepRoutine(ResetStep)).Restart();

    object? ResetStep(ref int step)
    {
        var m = _match;
        switch (step)
        {
            case 0: // at once
                if (m.IsResetCalled)
                {
                    // The runner was declared safe while a throw's reset runs: that throw still counts.
                    m.IsRunnerSafe = false;
                    return StepRoutine.Done;
                }
                m.IsResetCalled = true;
                SwipeScript.Show(m.PanelWind, m.windIndex, false);
                SwipeScript.Show(m.PanelWindText, false);
                // After the game over nothing counts and nothing is announced: the score is already paid.
                if ((!m.IsHitStumps || m.IsRunnerSafe) && !m.IsGameOver)
                    _counters.CountMissedRunOut();
                if (m.IsRunnerSafe)
                {
                    m.IsRunnerReached = true;
                    if (!m.IsGameOver)
                    {
                        m.Stats.Safes++;
                        _counters.AttemptLost("Safe");
                    }
                }
                step = 1;
                return SwipeScript.Wait005;

            case 1: // at 0.05 s: the ball may fall again
                m.rb.constraints = RigidbodyConstraints.None;
                step = 2;
                return SwipeScript.Wait1;

            case 2: // at 1.05 s: the flight is over; a ball that touched nothing is a miss
                if (m.PanelHitScore != null) m.PanelHitScore.gameObject.SetActive(false);
                m.IsBallThrown = false;
                m.Readout.End();
                m.windCounter += 1;
                // A ball that lands after the game over (a late hit included) is no miss.
                if (!m.IsHitStumps && !m.IsRunnerSafe && !m.IsRunnerReached && !m.IsGameOver)
                {
                    m.Stats.Misses++;
                    _counters.AttemptLost("Miss");
                    // Only a thrown ball can be explained; a "Safe" never reaches here.
                    if (m.Stats.Throws > 0) m.PanelMissCard?.Show(m.Readout, m.windSpeed);
                }
                // Game time stands still while it plays, so the rest of the reset keeps its timing.
                if (_isRunOutAttempt) PlayReplay();
                step = 3;
                return SwipeScript.Wait05;

            case 3: // at 1.55 s: lost balls, then the ball and the camera go to the next place
            {
                // A slow ball that fell the wicket after 1.05 s is replayed now, before the ball and the camera are moved;
                // this step waits for its end, at the same game time (the replay stops game time).
                if (_isRunOutAttempt && PlayReplay()) return _replayOver ??= new WaitUntil(() => _match.Replay == null || !_match.Replay.IsOnScreen);
                var rules = m.Rules;
                if (rules.LosesBalls && (!m.IsHitStumps || m.IsRunnerSafe)) _counters.LoseBall();
                m.IsHitStumps = false;
                m.Ball.transform.localRotation = Quaternion.Identity;
                var places = m.camPositions;
                int p = m.Draws.Range(0, places.Length);
                if (p == m.curCamPos)
                {
                    p += 1;
                    if (p == places.Length) p = 0;
                }
                m.curCamPos = p;
                var rb = m.rb;
                rb.useGravity = false;
                rb.isKinematic = true;
                rb.velocity = Vector3.Zero;
                rb.constraints = RigidbodyConstraints.FreezePositionY;
                m.StartCoroutine(m.ResetBallAndCam(m.Cam.transform.localPosition, places[m.curCamPos], CamMoveSeconds));
                step = 4;
                return SwipeScript.Wait025;
            }

            case 4: // at 1.8 s: pop-ups away, the next wind, the wicket stood up, the next target, the runner back
            {
                var rules = m.Rules;
                SwipeScript.SetPopUp(m.PopUpMiss, false);
                if (m.hitPopNumber < m.PopUpHit.Length) SwipeScript.SetPopUp(m.PopUpHit[m.hitPopNumber], false);
                _wind.Next();
                RestoreWicket(rules);
                _runner.ChooseTarget();
                _runner.BackToMark();
                _attemptNumber++;
                if (rules.DrawsFromDate)
                    Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Daily attempt {_attemptNumber}: camera {m.curCamPos}, target {m.targetStump}, wind {m.windSpeed}"));
                step = 5;
                return SwipeScript.Wait025;
            }

            default: // at 2.05 s: the next attempt is ready
                var trail = m.BallTrail;
                if (trail != null)
                {
                    float r = GameRandom.Range(0f, 1f);
                    float g = GameRandom.Range(0f, 1f);
                    float b = GameRandom.Range(0f, 1f);
                    trail.startColor = new Color(r, g, b, 1f);
                    trail.endColor = Color.white;
                }
                m.CanThrowBall = true;
                m.IsRunComplete = false;
                m.IsRunning = false;
                m.IsResetCalled = false;
                m.IsRunnerReached = false;
                m.IsRunnerSafe = false;
                return StepRoutine.Done;
        }
    }

    /// <summary>The replay of this attempt's run-out, which is due once: whether it started.</summary>
    bool PlayReplay()
    {
        _isRunOutAttempt = false;
        var m = _match;
        // The replay puts back the view it finds: a punch under way ends at its own field of view first.
        m.CamPunch?.Finish();
        return m.Replay != null && m.Replay.Play();
    }

    void RestoreWicket(GameModeRules rules)
    {
        var m = _match;
        if (m.HoldsPhysicsOutOfPlay) Engine.Current.Physics.HoldSteps = false;
        var stumps = m.Stumps;
        var places = m.StumpsPos;
        var normal = m.normalStumpsMat;
        for (int i = 0; i < stumps.Length; i++)
        {
            var piece = stumps[i];
            var body = piece.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.isKinematic = true;
                if (i <= 2) body.useGravity = false;
                body.isKinematic = false;
                body.velocity = Vector3.Zero;
            }
            piece.transform.localRotation = Quaternion.Identity;
            if (i < places.Length) piece.transform.localPosition = places[i];
            var r = SwipeScript.RendererOf(piece);
            if (r != null && normal != null) r.material = normal;
            if (rules.OnlyTargetStands) piece.SetActive(false);
        }
    }

    /// <summary>Moves the camera to its next place over <paramref name="overTime"/> seconds, then puts the ball on the spawn point.</summary>
    public IEnumerator GlideCamAndBall(Vector3 startCamPos, Vector3 endCamPos, float overTime)
    {
        _glideFrom = startCamPos;
        _glideTo = endCamPos;
        _glideSeconds = overTime;
        return (_camGlide ??= new StepRoutine(CamGlideStep)).Restart();
    }

    object? CamGlideStep(ref int step)
    {
        var m = _match;
        var cam = m.Cam.transform;
        if (step == 0)
        {
            if (_ballSphere != null) _ballSphere.enabled = false;
            // The ball can touch nothing now, and the wicket is stood up again before it can: what the pieces do
            // until then cannot change the match, and the verifier spares itself their steps.
            if (m.HoldsPhysicsOutOfPlay) Engine.Current.Physics.HoldSteps = true;
            _glideStart = Time.time;
            step = 1;
        }
        if (Time.time < _glideStart + _glideSeconds)
        {
            cam.localPosition = StableMath.Lerp(_glideFrom, _glideTo, (Time.time - _glideStart) / _glideSeconds);
            cam.LookAt(SwipeScript.WorldOrigin);
            return null;
        }
        cam.localPosition = _glideTo;
        cam.LookAt(SwipeScript.WorldOrigin);

        var ball = m.Ball.transform;
        ball.SetParent(m.BallSpawnPoint.transform, true);
        ball.localPosition = Vector3.Zero;
        if (_ballSphere != null) _ballSphere.enabled = true;
        ball.SetParent(null, true);
        ball.LookAt(SwipeScript.WorldOrigin);
        // The trail would otherwise draw a streak from where the ball stopped back to the spawn point.
        m.BallTrail?.Clear();
        return StepRoutine.Done;
    }
}
