using System.Globalization;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The throw's input: touch 0 pressed on the ball and flicked up the screen becomes the two forces of a throw;
/// a control's throw of fixed strength and the typed-in strength come in here too. The swipe's own fields
/// (where and when it began and ended) stay on <see cref="SwipeScript"/>.
/// </summary>
sealed class ThrowInput
{
    /// <summary>A swipe must rise by more than this many pixels to throw.</summary>
    public const float MinRise = 100f;

    readonly SwipeScript _match;
    readonly BallFlight _flight;

    string? _touchedLine;

    public ThrowInput(SwipeScript match, BallFlight flight)
    {
        _match = match;
        _flight = flight;
    }

    /// <summary>Once a frame, before the physics: a press on the ball starts a swipe, its release may throw.</summary>
    public void HandleTouch()
    {
        if (Input.touchCount < 1) return;
        var m = _match;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            // At most one ray a frame, and only when a touch begins.
            bool onBall = false;
            if (Physics.Raycast(m.Cam.ScreenPointToRay(touch.position), out var hit))
            {
                var body = hit.rigidbody != null ? hit.rigidbody.gameObject : hit.collider.gameObject;
                Log.Info(body.name);
                if (body == m.Ball)
                {
                    Log.Info(_touchedLine ??= "Touched " + m.Ball.name);
                    m.touchTimeStart = Time.time;
                    m.startPos = touch.position;
                    m.IsBallTouched = true;
                    onBall = true;
                }
            }
            // A release refused while a panel was up leaves the ball touched; without this, the next tap
            // anywhere (the revive button, say) would end as a throw from that old press.
            if (!onBall) m.IsBallTouched = false;
        }

        if (touch.phase == TouchPhase.Ended && m.IsBallTouched && !m.IsPanelShown && m.CanThrowBall && !m.IsRunnerReached)
            Release(touch.position);
    }

    void Release(Vector2 at)
    {
        var m = _match;
        m.IsBallTouched = false;
        m.CanThrowBall = false;
        m.touchTimeFinish = Time.time;
        m.timeInterval = m.touchTimeFinish - m.touchTimeStart;
        m.endPos = at;
        m.direction = m.startPos - m.endPos;
        float rise = m.endPos.Y - m.startPos.Y;
        SwipeScript.SetText(m.TxtDirection, NumberText.Of(rise));
        if (!(rise > MinRise))
        {
            m.CanThrowBall = true;
            return;
        }

        if (!m.IsGameStarted) m.StartFromThrow();
        // A press and release at the same game time would divide by zero: count it as one physics step.
        float seconds = m.timeInterval > 0f ? m.timeInterval : Time.fixedDeltaTime;
        var ball = m.Ball.transform;
        _flight.Launch(ball.forward * (m.ballSpeed / seconds), -ball.right * m.direction.X, "Flick");
    }

    /// <summary>A throw of fixed strength, for a control: no sound, no tutorial, no panel check.</summary>
    public void Shoot(int xForce)
    {
        var m = _match;
        if (!m.CanThrowBall || m.IsRunnerReached) return;
        // No record holds a throw of a control's: the match can no longer be played again.
        m.StopRecording("a throw of fixed strength");
        m.CanThrowBall = false;
        var ball = m.Ball.transform;
        _flight.Launch(ball.forward * (m.ballSpeed * 7f), ball.right * xForce, null);
    }

    /// <summary>The tuning input: the number typed becomes the throw's strength; anything else leaves it.</summary>
    public void AdjustForce(InputField field)
    {
        var m = _match;
        var text = field.text.Trim();
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            m.StopRecording("a throw strength typed in");
            m.ballSpeed = v;
            Log.Info(m.ballSpeed.ToString(CultureInfo.InvariantCulture));
        }
        else Log.Info($"\"{text}\" is not a force; it stays {m.ballSpeed.ToString(CultureInfo.InvariantCulture)}");
    }
}
