using System.Numerics;
using Stumpvale.Game.Match;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The numbers on the card: a readout fed known motion gives known lines.</summary>
[Trait("Tier", "Unit")]
public class MissCardLinesTests
{
    const float Step = 0.02f;

    /// <summary>A ball thrown from 20 m along +z at <paramref name="speed"/>, drifting sideways at <paramref name="sideSpeed"/> (all of it wind when <paramref name="windy"/>).</summary>
    static ThrowReadout Throw(float speed, float sideSpeed, bool windy, int steps = 60)
    {
        var r = new ThrowReadout();
        var start = new Vector3(0, 1, -20);
        r.Begin(start, Vector3.Zero, Vector3.UnitX, speed, 0f, Step);
        if (windy) r.AddWind(sideSpeed);
        var p = start;
        for (int i = 0; i < steps; i++)
        {
            r.Step(p, Step);
            p += new Vector3(sideSpeed, 0, speed) * Step;
        }
        return r;
    }

    [Theory]
    // speed, sideways m/s, all wind, wind value -> the three lines
    [InlineData(50f, 5f, true, 300f, "Release 50 m/s", "Passed 2.0 m right of the middle stump", "Wind moved it 2.0 m right")]
    [InlineData(40f, -2f, false, 0f, "Release 40 m/s", "Passed 1.0 m left of the middle stump", "No wind")]
    [InlineData(40f, -2f, false, 200f, "Release 40 m/s", "Passed 1.0 m left of the middle stump", "Wind blowing right")]
    [InlineData(50f, 0f, false, 0f, "Release 50 m/s", "Passed through the middle", "No wind")]
    public void Lines_SayTheSpeed_TheSideAndTheWindsPart(float speed, float side, bool windy, float wind, string l1, string l2, string l3)
    {
        var r = Throw(speed, side, windy);
        Assert.True(r.Crossed);
        Assert.Equal(20f / speed, r.CrossTime, 2);
        Assert.Equal((l1, l2, l3), MissCard.Lines(r, wind));
    }

    [Fact]
    public void ABallThatNeverGetsThere_FellShortBy()
    {
        // 10 m/s for 1.2 s: 12 m of the 20.
        var r = Throw(10f, 0f, false, steps: 61);
        Assert.False(r.Crossed);
        Assert.Equal("Fell 8.0 m short", MissCard.Lines(r, 0f).passed);
        Assert.Equal("Wind blowing left", MissCard.Lines(r, -300f).wind);
    }
}
