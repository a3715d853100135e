using System.Numerics;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>How many frames pass from the frame a flick is released in to the first frame that draws the ball moved.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ThrowLatencyTests
{
    // 60 frames a second against 50 physics steps: one frame in six runs no step, so the release is tried at
    // each of six frame phases. What counts is the picture: the ball drawn at least a pixel from where it waited.
    // Drawn between physics states, the frame whose step ends exactly on the frame's time would show the state
    // before that step; the push of the release is drawn ahead of the blend at first, so it shows there too.
    [Fact]
    public void Release_MovesTheBall_InTheSameFrame_WhenTheFrameHasAPhysicsStep()
    {
        var counts = new List<int>();
        for (int phase = 0; phase < 6; phase++)
        {
            using var f = new MatchFixture(mode: 1);
            f.Host.Step(phase);
            counts.Add(FramesToMotion(f));
        }
        // Never later than the next frame, and at once in the frames that step the world.
        Assert.True(counts.All(n => n <= 2) && counts.Count(n => n == 1) >= 5, "frames to motion by phase: " + string.Join(",", counts));
    }

    static int FramesToMotion(MatchFixture f)
    {
        var from = new Vector2(MathF.Round(f.BallScreen.X), MathF.Round(f.BallScreen.Y));
        f.Host.Press(from);
        f.Host.Step(1);
        for (int i = 1; i <= 6; i++)
        {
            f.Host.MoveTo(from + new Vector2(0, 50 * i));
            f.Host.Step(1);
        }
        var before = DrawnScreen(f);
        f.Host.Release(from + new Vector2(0, 300));
        for (int n = 1; n <= 10; n++)
        {
            f.Host.Step(1);
            if (Vector2.Distance(DrawnScreen(f), before) >= 1f) return n;
        }
        return int.MaxValue;
    }

    static Vector2 DrawnScreen(MatchFixture f)
    {
        var p = f.Cam.DrawnWorldToScreenPoint(f.Swipe.Ball.transform.drawnPosition);
        return new Vector2(p.X, p.Y);
    }
}
