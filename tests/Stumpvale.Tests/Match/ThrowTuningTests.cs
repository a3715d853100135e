using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The ball's mass and drag against the flicks a player makes, from the first camera place (20 m).</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ThrowTuningTests
{
    /// <summary>Throws with the wicket away; the seconds until the ball is level with the wicket, its sideways offset there, and how far it got.</summary>
    static (float seconds, float side, bool reached, float furthest) Fly(float swipeSeconds, float wind)
    {
        using var f = new MatchFixture(mode: 4);
        f.RemoveWicket();
        f.Swipe.windSpeed = wind;
        var start = f.Swipe.Ball.transform.position;
        var flat = new Vector3(-start.X, 0, -start.Z);
        float dist = flat.Length();
        var along = flat / dist;
        var side = Vector3.Cross(Vector3.UnitY, along);
        f.Flick(300, swipeSeconds);
        float released = Time.time;
        float furthest = 0;
        for (int i = 0; i < 120; i++)
        {
            var p = f.Swipe.Ball.transform.position - start;
            float d = Vector3.Dot(new Vector3(p.X, 0, p.Z), along);
            furthest = MathF.Max(furthest, d);
            if (d >= dist) return (Time.time - released, Vector3.Dot(p, side), true, furthest);
            f.Host.Step(1);
        }
        return (float.PositiveInfinity, 0, false, furthest);
    }

    [Fact]
    public void NaturalFlick_ReachesTheWicket_WellUnderASecond()
    {
        var (seconds, side, reached, _) = Fly(0.2f, 0);
        Assert.True(reached);
        Assert.InRange(seconds, 0.05f, 0.3f);
        Assert.InRange(side, -0.02f, 0.02f);
    }

    [Fact]
    public void GentleFlick_FallsShort()
    {
        var (_, _, reached, furthest) = Fly(0.8f, 0);
        Assert.False(reached);
        Assert.InRange(furthest, 5f, 18f);
    }

    [Fact]
    public void StrongestWind_BendsANaturalFlick_ByAStumpWidthToHalfAMetre()
    {
        var calm = Fly(0.2f, 0);
        var windy = Fly(0.2f, 400);
        float bend = windy.side - calm.side;
        // Positive wind pushes along the ball's right, which is the negative side seen from behind the throw.
        Assert.InRange(-bend, 0.0457f, 0.5f);
        var other = Fly(0.2f, -400);
        Assert.Equal(-bend, other.side - calm.side, 2);
    }
}
