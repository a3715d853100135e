using System.Globalization;
using System.Numerics;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

// The swipe and the throw: touch 0 becomes a force on the ball; the camera drifts after it; the wind bends it.
public sealed partial class SwipeScript
{
    /// <summary>A swipe must rise by more than this many pixels to throw.</summary>
    public const float MinRise = 100f;

    /// <summary>Wind values by <see cref="windIndex"/>.</summary>
    public static readonly int[] WindValues = [200, 300, 400, -200, -300, -400];

    string? _touchedLine;

    void HandleTouch()
    {
        if (Input.touchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            // At most one ray a frame, and only when a touch begins.
            bool onBall = false;
            if (Physics.Raycast(Cam.ScreenPointToRay(touch.position), out var hit))
            {
                var body = hit.rigidbody != null ? hit.rigidbody.gameObject : hit.collider.gameObject;
                Log.Info(body.name);
                if (body == Ball)
                {
                    Log.Info(_touchedLine ??= "Touched " + Ball.name);
                    touchTimeStart = Time.time;
                    startPos = touch.position;
                    IsBallTouched = true;
                    onBall = true;
                }
            }
            // A release refused while a panel was up leaves the ball touched; without this, the next tap
            // anywhere (the revive button, say) would end as a throw from that old press.
            if (!onBall) IsBallTouched = false;
        }

        if (touch.phase == TouchPhase.Ended && IsBallTouched && !IsPanelShown && CanThrowBall && !IsRunnerReached)
            Release(touch.position);
    }

    void Release(Vector2 at)
    {
        IsBallTouched = false;
        CanThrowBall = false;
        touchTimeFinish = Time.time;
        timeInterval = touchTimeFinish - touchTimeStart;
        endPos = at;
        direction = startPos - endPos;
        float rise = endPos.Y - startPos.Y;
        SetText(TxtDirection, NumberText.Of(rise));
        if (!(rise > MinRise))
        {
            CanThrowBall = true;
            return;
        }

        if (!IsGameStarted)
        {
            _releasing = true;
            CloseTutAndStartGame();
            _releasing = false;
        }
        // A press and release at the same game time would divide by zero: count it as one physics step.
        float seconds = timeInterval > 0f ? timeInterval : Time.fixedDeltaTime;
        var ball = Ball.transform;
        Launch(ball.forward * (ballSpeed / seconds), -ball.right * direction.X, "Flick");
    }

    void Launch(Vector3 forwardForce, Vector3 sideForce, string? sound) => _flight.Launch(forwardForce, sideForce, sound);

    void WindPush() => _flight.WindPush();

    /// <summary>A throw of fixed strength, for a control: no sound, no tutorial, no panel check.</summary>
    public void Shoot(int xForce)
    {
        if (!CanThrowBall || IsRunnerReached) return;
        // No record holds a throw of a control's: the match can no longer be played again.
        StopRecording("a throw of fixed strength");
        CanThrowBall = false;
        var ball = Ball.transform;
        Launch(ball.forward * (ballSpeed * 7f), ball.right * xForce, null);
    }

    /// <summary>The tuning input: the number typed becomes <see cref="ballSpeed"/>; anything else leaves it.</summary>
    public void AdjustForce(InputField TxtForce)
    {
        var text = TxtForce.text.Trim();
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            StopRecording("a throw strength typed in");
            ballSpeed = v;
            Log.Info(ballSpeed.ToString(CultureInfo.InvariantCulture));
        }
        else Log.Info($"\"{text}\" is not a force; it stays {ballSpeed.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>0.05 s after a throw: where the camera drifts, and the start of the wind and the drift.</summary>
    public void SetTargetPos() => _flight.StartDrift();

    /// <summary>Every physics step while the ball flies, the camera eases towards its drift target and watches the wicket.</summary>
    protected override void FixedUpdate()
    {
        _physicsStep++;
        _flight.Step();
    }

    /// <summary>The wind of the next attempt; the strongest winds only blow when the camera stands at places 0 to 3.</summary>
    public int GetWind()
    {
        windIndex = Draws.Range(0, 6);
        if (curCamPos >= 4 && (windIndex == 2 || windIndex == 5)) windIndex -= 1;
        Show(PanelWind, windIndex, true);
        Show(PanelWindText, true);
        int value = WindValues[windIndex];
        Log.Info(NumberText.Of(value));
        return value;
    }

    /// <summary>The wind schedule at a reset: counter past 12 back to 0; wind at 6, 8, 10 and 12.</summary>
    void ScheduleWind()
    {
        if (windCounter > 12) windCounter = 0;
        if (Rules.ChoosesWind && PracticeWind.Kind != WindKind.Schedule)
        {
            ApplyChosenWind();
            return;
        }
        if (windCounter < 5 || windCounter % 2 == 1) windSpeed = 0;
        else
        {
            windSpeed = GetWind();
            swingCounter += 1;
        }
    }

    /// <summary>
    /// The practice control's pick: stored for the next practice, and blowing at once when the ball waits at the spawn
    /// point (otherwise from the next attempt on). A pick counts no windy attempt: nothing of practice is counted.
    /// </summary>
    public void ChooseWind(WindChoice choice)
    {
        RecordOp(MatchEventKind.ChooseWind, choice.Code);
        bool changed = choice != PracticeWind;
        PracticeWind = choice;
        WindChoice.Stored = choice;
        if (!changed || !CanThrowBall || IsResetCalled || IsBallThrown) return;
        if (choice.Kind != WindKind.Schedule) ApplyChosenWind();
        else
        {
            // Calm until the schedule takes over at the next reset.
            Show(PanelWind, windIndex, false);
            Show(PanelWindText, false);
            windSpeed = 0;
        }
    }

    void ApplyChosenWind()
    {
        Show(PanelWind, windIndex, false);
        Show(PanelWindText, false);
        if (PracticeWind.Kind == WindKind.None)
        {
            windSpeed = 0;
            return;
        }
        windIndex = PracticeWind.Index;
        windSpeed = WindValues[windIndex];
        Show(PanelWind, windIndex, true);
        Show(PanelWindText, true);
    }
}
