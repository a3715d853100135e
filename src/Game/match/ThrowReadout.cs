using System.Numerics;

namespace Stumpvale.Game.Match;

/// <summary>
/// What one throw did, for the card that explains a miss: the release speed, where the ball crossed the wicket's
/// line (to the left or right of the middle stump, seen from behind the throw), how far it got, and how much of its
/// sideways drift the wind gave it. Fed once per physics step; it allocates nothing.
/// </summary>
public sealed class ThrowReadout
{
    Vector3 _start, _along, _side;
    float _distance, _dampPerStep;
    float _windVelocity, _windOffset;
    float _lastAlong, _lastSide, _lastWind;
    int _steps;
    bool _straight;

    /// <summary>Speed the ball left the hand at, m/s.</summary>
    public float ReleaseSpeed { get; private set; }
    /// <summary>Whether the ball got as far as the wicket's line.</summary>
    public bool Crossed { get; private set; }
    /// <summary>At the wicket's line: metres from the middle stump, positive to the thrower's right.</summary>
    public float CrossSide { get; private set; }
    /// <summary>The wind's share of <see cref="CrossSide"/>, in metres, same sign convention.</summary>
    public float WindSide { get; private set; }
    /// <summary>Seconds from the release to the wicket's line.</summary>
    public float CrossTime { get; private set; }
    /// <summary>Furthest the ball got towards the wicket, metres along the throw.</summary>
    public float Furthest { get; private set; }
    /// <summary>Metres from where it was thrown to the wicket's line.</summary>
    public float Distance => _distance;
    /// <summary>Level direction of the throw, towards the wicket.</summary>
    public Vector3 Along => _along;
    /// <summary>Level direction to the thrower's right.</summary>
    public Vector3 Side => _side;
    /// <summary>A throw is being followed.</summary>
    public bool Active { get; private set; }

    /// <summary>A throw leaves <paramref name="start"/> towards <paramref name="wicket"/>; <paramref name="right"/> is the ball's right.</summary>
    /// <param name="straight">The swipe had no sideways part: any drift at the wicket is the wind's.</param>
    public void Begin(Vector3 start, Vector3 wicket, Vector3 right, float releaseSpeed, float dragPerSecond, float step, bool straight = false)
    {
        _start = start;
        var flat = new Vector3(wicket.X - start.X, 0, wicket.Z - start.Z);
        _distance = flat.Length();
        _along = _distance > 1e-4f ? flat / _distance : Vector3.UnitZ;
        var r = new Vector3(right.X, 0, right.Z);
        _side = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
        _dampPerStep = MathF.Exp(-MathF.Max(0f, dragPerSecond) * step);
        ReleaseSpeed = releaseSpeed;
        _straight = straight;
        _windVelocity = _windOffset = 0f;
        WindDeltaV = 0f;
        _lastAlong = _lastWind = 0f;
        _lastSide = Vector3.Dot(start, _side);
        _steps = 0;
        Crossed = false;
        CrossSide = WindSide = CrossTime = Furthest = 0f;
        Active = true;
    }

    /// <summary>The wind changed the ball's sideways speed by <paramref name="dv"/> m/s along the ball's right.</summary>
    public void AddWind(float dv)
    {
        if (!Active) return;
        _windVelocity += dv;
        WindDeltaV += dv;
    }

    /// <summary>All the sideways speed the wind has given the ball in this throw, m/s, before drag.</summary>
    public float WindDeltaV { get; private set; }

    /// <summary>One physics step of <paramref name="step"/> seconds has passed; the ball is now at <paramref name="position"/>.</summary>
    public void Step(Vector3 position, float step)
    {
        if (!Active) return;
        _steps++;
        var d = position - _start;
        float along = Vector3.Dot(d, _along);
        float side = Vector3.Dot(position, _side);
        Furthest = MathF.Max(Furthest, along);
        if (!Crossed && along >= _distance)
        {
            // Between the last two steps, where the ball met the line.
            float k = along > _lastAlong ? (_distance - _lastAlong) / (along - _lastAlong) : 1f;
            k = Math.Clamp(k, 0f, 1f);
            Crossed = true;
            CrossSide = _lastSide + (side - _lastSide) * k;
            WindSide = _lastWind + (_windOffset - _lastWind) * k;
            // Thrown straight at the wicket, all the drift is the wind's; the estimate above leaves out the grass,
            // which slows a ball that bounces on its way.
            if (_straight && WindSide != 0f) WindSide = CrossSide;
            // The first step sees the ball where it was thrown from, before any motion.
            CrossTime = MathF.Max(0f, (_steps - 2 + k) * step);
        }
        _lastAlong = along;
        _lastSide = side;
        _lastWind = _windOffset;
        // The wind's own drift over the coming step (the position given is the one before it), slowed by the drag
        // like any other motion of the ball.
        _windVelocity *= _dampPerStep;
        _windOffset += _windVelocity * step;
    }

    /// <summary>The throw is over; later steps change nothing.</summary>
    public void End() => Active = false;
}
