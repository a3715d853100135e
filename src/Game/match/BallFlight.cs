using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The ball's flight: the forces it leaves with, the wind that bends it, and the camera drifting after it until
/// the reset calls it over. The match's own fields (the ball, its body, the wind, the camera's target) stay on
/// <see cref="SwipeScript"/>; this part keeps the wind's clock.
/// </summary>
sealed class BallFlight
{
    /// <summary>Impulse of the wind per wind tick for one unit of wind.</summary>
    public const float WindImpulsePerUnit = 0.0015f;

    /// <summary>The wind pushes once per this many seconds of game time, whatever the frame rate.</summary>
    public const float WindTick = 1f / 60f;

    /// <summary>How long after the release the drift and the wind start.</summary>
    public const float DriftDelay = 0.05f;

    readonly SwipeScript _match;

    // Game time blown since the last push, and when the wind of the throw in flight was due to start.
    float _windClock, _windFrom;

    public BallFlight(SwipeScript match) => _match = match;

    /// <summary>The ball leaves the spawn point: the two forces, gravity, the sound, the drift in 0.05 s and the reset.</summary>
    public void Launch(Vector3 forwardForce, Vector3 sideForce, string? sound)
    {
        var m = _match;
        var rb = m.rb;
        rb.isKinematic = false;
        // A force acts for one physics step: that gives the speed the ball leaves with.
        float releaseSpeed = (forwardForce + sideForce).Length() * Time.fixedDeltaTime / rb.mass;
        var readout = m.Readout;
        readout.Begin(m.Ball.transform.position, SwipeScript.WorldOrigin, m.Ball.transform.right, releaseSpeed, rb.drag, Time.fixedDeltaTime,
            straight: sideForce.LengthSquared() < 1e-6f);
        m.Replay?.MarkRelease(readout.Along, readout.Side);
        rb.AddForce(forwardForce);
        rb.AddForce(sideForce);
        rb.useGravity = true;
        if (sound != null) m.SendToAudio("PlaySfx", sound);
        m.Stats.Throws++;
        _windFrom = Time.time + DriftDelay;
        m.Invoke(nameof(SwipeScript.SetTargetPos), DriftDelay);
        m.StartCoroutine(m.ResetAll());
    }

    /// <summary>0.05 s after a throw: where the camera drifts, and the start of the wind and the drift.</summary>
    public void StartDrift()
    {
        var m = _match;
        // Reduced motion: the same drift, a third as far.
        m.TargetPosition = m.Cam.transform.localPosition + m.Draws.CameraDrift();
        // A slow frame runs the delayed call late: the wind owes the time since it was due.
        _windClock = Math.Clamp(Time.time - _windFrom, 0f, 0.1f);
        m.IsBallThrown = true;
    }

    /// <summary>The wind while the ball flies: an impulse along the ball's own right axis for every 1/60 s of game
    /// time. Pushing once a drawn frame made a 144 Hz screen blow 2.4 times harder than a 60 Hz one; at 60 frames a
    /// second this is one push a frame, as before.</summary>
    public void WindPush()
    {
        var m = _match;
        // No game time passes in the pause, so nothing piles up on the still ball to fling it away on resume.
        if (!m.IsBallThrown || Time.deltaTime <= 0f) return;
        _windClock += Time.deltaTime;
        // A hair of slack, so that a 1/60 s frame summed in floats still counts as one whole tick.
        int ticks = (int)((_windClock + 1e-5f) / WindTick);
        if (ticks <= 0) return;
        _windClock -= ticks * WindTick;
        float impulse = m.windSpeed * WindImpulsePerUnit * ticks;
        var rb = m.rb;
        rb.AddForce(m.Ball.transform.right * impulse, ForceMode.Impulse);
        m.Readout.AddWind(impulse / rb.mass);
    }

    /// <summary>Every physics step: the readout follows the ball; while it flies the camera eases towards its drift target and watches the wicket.</summary>
    public void Step()
    {
        var m = _match;
        var readout = m.Readout;
        if (readout.Active) readout.Step(m.Ball.transform.position, Time.fixedDeltaTime);
        if (!m.IsBallThrown) return;
        var t = m.Cam.transform;
        t.localPosition = MathUtil.Lerp(t.localPosition, m.TargetPosition, m.smoothSpeed * Time.fixedDeltaTime);
        t.LookAt(SwipeScript.WorldOrigin);
    }
}
