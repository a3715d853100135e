using System.Globalization;
using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Tests.Match;

/// <summary>
/// The ball's tuning against measured flicks from the first camera place: flight time to the wicket's line, the
/// sideways bend there, whether the flick hits, and how far the struck stump and the bails go. Each row is a real
/// swipe replayed in the headless host; the bounds are the tuning's promises.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ThrowTuningTests(ITestOutputHelper output)
{
    public sealed record Flight(float Seconds, float Side, bool Reached, float Furthest, float WindSide, float ReadSide, float ReadSeconds);

    /// <summary>The flick with the wicket away: when and where the ball crosses the wicket's line.</summary>
    internal static Flight Fly(float swipeSeconds, float dx, float wind)
    {
        using var f = new MatchFixture(mode: 4);
        f.RemoveWicket();
        f.Swipe.windSpeed = wind;
        var start = f.Swipe.Ball.transform.position;
        var flat = new Vector3(-start.X, 0, -start.Z);
        float dist = flat.Length();
        var along = flat / dist;
        var right = f.Swipe.Ball.transform.right;
        var side = Vector3.Normalize(new Vector3(right.X, 0, right.Z));
        f.Flick(300, swipeSeconds, dx);
        float released = Time.time - f.Host.FrameTime;
        float furthest = 0;
        for (int i = 0; i < 70; i++)
        {
            var p = f.Swipe.Ball.transform.position;
            float d = Vector3.Dot(new Vector3(p.X - start.X, 0, p.Z - start.Z), along);
            furthest = MathF.Max(furthest, d);
            if (d >= dist)
            {
                float seconds = Time.time - released;
                // The match's own readout of the throw, once it has seen the crossing too.
                f.Host.Step(3);
                var r = f.Swipe.Readout;
                return new Flight(seconds, Vector3.Dot(p, side), true, furthest, r.WindSide, r.CrossSide, r.CrossTime);
            }
            f.Host.Step(1);
        }
        return new Flight(float.PositiveInfinity, 0, false, furthest, 0, 0, 0);
    }

    public sealed record Strike(bool Hit, float StumpTravel, float BailRise);

    /// <summary>The flick at the whole wicket: did it touch it, and how far the pieces went in the next second.</summary>
    internal static Strike Hit(float swipeSeconds, float dx, float wind)
    {
        using var f = new MatchFixture(mode: 4);
        f.Swipe.windSpeed = wind;
        var stumps = f.Swipe.Stumps;
        var at = new Vector3[stumps.Length];
        for (int i = 0; i < stumps.Length; i++) at[i] = stumps[i].transform.position;
        f.Flick(300, swipeSeconds, dx);
        float travel = 0, rise = 0;
        // Up to the reset's miss call at 1.05 s, before the wicket is stood up again.
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step(1);
            for (int s = 0; s < 3; s++)
            {
                var d = stumps[s].transform.position - at[s];
                travel = MathF.Max(travel, new Vector2(d.X, d.Z).Length());
            }
            for (int b = 3; b < stumps.Length; b++) rise = MathF.Max(rise, (stumps[b].transform.position - at[b]).Length());
        }
        return new Strike(f.Swipe.IsHitStumps, travel, rise);
    }

    // swipe seconds, sideways pixels (negative: to the left), wind
    static readonly (float sec, float dx, float wind)[] Rows =
    [
        (0.2f, 0, 0), (0.1f, 0, 0), (0.15f, 0, 0), (0.3f, 0, 0), (0.8f, 0, 0),
        (0.2f, 0, 200), (0.2f, 0, 300), (0.2f, 0, 400), (0.2f, 0, -400),
        (0.2f, -100, 400), (0.2f, -150, 400), (0.2f, -200, 400), (0.2f, 150, -400), (0.2f, -120, 300), (0.2f, -80, 200),
    ];

    static readonly Dictionary<(float, float, float), (Flight fl, Strike st)> Measured = new();

    static (Flight fl, Strike st) Measure(float sec, float dx, float wind)
    {
        lock (Measured)
        {
            if (!Measured.TryGetValue((sec, dx, wind), out var m)) Measured[(sec, dx, wind)] = m = (Fly(sec, dx, wind), Hit(sec, dx, wind));
            return m;
        }
    }

    [Fact]
    public void Table_OfMeasuredFlicks_StaysInsideTheTuningsBounds()
    {
        output.WriteLine("swipe s | side px | wind | flight s | bend m | wind part m | hit | stump m | bail m");
        foreach (var (sec, dx, wind) in Rows)
        {
            var (fl, st) = Measure(sec, dx, wind);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{sec,7:0.00} | {dx,7:0} | {wind,4:0} | {(fl.Reached ? fl.ReadSeconds.ToString("0.000", CultureInfo.InvariantCulture) : "short"),8} | {fl.ReadSide,6:0.00} | {fl.WindSide,11:0.00} | {(st.Hit ? "yes" : "no"),3} | {st.StumpTravel,7:0.00} | {st.BailRise,6:0.00}"));
        }

        // The natural flick: about 18 frames to the wicket, a hit, the stump knocked back and out, the bails away.
        var (natural, naturalHit) = Measure(0.2f, 0, 0);
        Assert.True(natural.Reached);
        Assert.InRange(natural.ReadSeconds, 0.27f, 0.5f);
        Assert.True(naturalHit.Hit);
        Assert.InRange(naturalHit.StumpTravel, 0.3f, 3.2f);
        Assert.True(naturalHit.BailRise > 0.3f, "the bails stay on");

        // The fast flick arrives well inside the 1.05 s before the miss is called; the wicket still stays near.
        var (fast, fastHit) = Measure(0.1f, 0, 0);
        Assert.InRange(fast.ReadSeconds, 0.05f, 0.3f);
        Assert.True(fastHit.Hit);
        Assert.InRange(fastHit.StumpTravel, 0.3f, 3.2f);

        // A slow one falls short and touches nothing.
        var (slow, slowHit) = Measure(0.8f, 0, 0);
        Assert.False(slow.Reached);
        Assert.InRange(slow.Furthest, 5f, 18.5f);
        Assert.False(slowHit.Hit);

        // The strongest wind bends the natural flick by metres, both ways alike; the weaker ones in proportion.
        float bend = Measure(0.2f, 0, 400).fl.ReadSide;
        // The force and wind laws fix the bend by the flight time alone (both scale with 1 / mass): a flight of
        // 0.3 s takes about 1.7 m from the strongest wind, which only blows at the four places nearest the wicket.
        Assert.InRange(bend, 0.5f, 1.8f);
        Assert.InRange(Measure(0.2f, 0, 300).fl.ReadSide, 0.5f, 1.5f);
        Assert.Equal(-bend, Measure(0.2f, 0, -400).fl.ReadSide, 2);
        Assert.InRange(Measure(0.2f, 0, 200).fl.ReadSide - bend * 0.5f, -0.05f, 0.05f);
        Assert.False(Measure(0.2f, 0, 400).st.Hit);

        // A sideways swipe into the wind puts it back on the wicket; too little or too much does not.
        Assert.True(Measure(0.2f, -150, 400).st.Hit);
        Assert.True(Measure(0.2f, 150, -400).st.Hit);
        Assert.True(Measure(0.2f, -120, 300).st.Hit);
        Assert.True(Measure(0.2f, -80, 200).st.Hit);
        Assert.False(Measure(0.2f, -100, 400).st.Hit);
        Assert.False(Measure(0.2f, -200, 400).st.Hit);
    }

    [Fact]
    public void Readout_PutsTheBendOnTheWind_WhenTheSwipeWasStraight()
    {
        foreach (float wind in new[] { 200f, 400f, -400f })
        {
            var fl = Measure(0.2f, 0, wind).fl;
            Assert.Equal(fl.ReadSide, fl.WindSide, 1);
            // The test's own measure is taken a frame's travel past the line.
            Assert.InRange(fl.Side / fl.ReadSide, 0.95f, 1.3f);
        }
        // With the swipe against it the wind's part stays what it was, though the ball ends near the middle.
        var both = Measure(0.2f, -150, 400).fl;
        Assert.Equal(Measure(0.2f, 0, 400).fl.WindSide, both.WindSide, 1);
        Assert.InRange(MathF.Abs(both.ReadSide), 0f, 0.3f);
        var calm = Measure(0.2f, 0, 0).fl;
        Assert.Equal(0f, calm.WindSide, 3);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 75f)]
    public void Wind_BlowsTheSame_AtAnyFrameRate(float frameTime)
    {
        // Pushing once a drawn frame made a 144 Hz screen blow 2.4 times harder than a 60 Hz one. Now the wind
        // gives the same push over its second of game time at any rate (to a tick at the ends of the window).
        float at60 = WindGiven(1f / 60f), other = WindGiven(frameTime);
        Assert.InRange(other / at60, 0.97f, 1.03f);
    }

    static float WindGiven(float frameTime)
    {
        using var f = new MatchFixture(mode: 4, frameTime: frameTime);
        f.RemoveWicket();
        f.Swipe.windSpeed = 400;
        f.Flick(300, 0.2f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsBallThrown, 0.2f));
        Assert.True(f.Host.RunUntil(() => !f.Swipe.IsBallThrown, 1.5f));
        // One second of wind: 60 pushes of 400 × 0.0015 on the ball's mass.
        Assert.InRange(f.Swipe.Readout.WindDeltaV, 0.95f * 36f / f.Swipe.rb.mass, 1.05f * 36f / f.Swipe.rb.mass);
        return f.Swipe.Readout.WindDeltaV;
    }
}
