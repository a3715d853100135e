using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

// The swipe and the throw: touch 0 becomes a force on the ball; the camera drifts after it; the wind bends it.
public sealed partial class SwipeScript
{
    /// <summary>Wind values by <see cref="windIndex"/>.</summary>
    public static readonly int[] WindValues = [200, 300, 400, -200, -300, -400];

    void HandleTouch() => _input.HandleTouch();

    void Launch(Vector3 forwardForce, Vector3 sideForce, string? sound) => _flight.Launch(forwardForce, sideForce, sound);

    void WindPush() => _flight.WindPush();

    /// <summary>A throw of fixed strength, for a control: no sound, no tutorial, no panel check.</summary>
    public void Shoot(int xForce) => _input.Shoot(xForce);

    /// <summary>The tuning input: the number typed becomes <see cref="ballSpeed"/>; anything else leaves it.</summary>
    public void AdjustForce(InputField TxtForce) => _input.AdjustForce(TxtForce);

    /// <summary>0.05 s after a throw: where the camera drifts, and the start of the wind and the drift.</summary>
    public void SetTargetPos() => _flight.StartDrift();

    /// <summary>Every physics step while the ball flies, the camera eases towards its drift target and watches the wicket.</summary>
    protected override void FixedUpdate()
    {
        _record.PhysicsStep();
        _flight.Step();
    }

    /// <summary>The wind of the next attempt; the strongest winds only blow when the camera stands at places 0 to 3.</summary>
    public int GetWind() => _wind.Draw();

    /// <summary>The practice control's pick: stored for the next practice, blowing at once when the ball waits at the spawn point.</summary>
    public void ChooseWind(WindChoice choice) => _wind.Choose(choice);
}
