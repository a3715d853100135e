using System.Globalization;
using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Tests.Match;

/// <summary>
/// What the player sees move, frame by frame: the ball, the camera and the runner where each frame draws them, at
/// 60 and 144 frames a second against the 50 Hz physics. Through a flight no frame shows a moving thing where the
/// frame before did, and no frame's step is more than 1.3 times the mean of its two neighbours' (a repeated frame
/// makes its neighbours twice their mean, a doubled one twice its own; perspective's smooth growth of the steps
/// does neither). Drawn at the physics' own poses, one frame in six at 60 and two in three at 144 repeated the last.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class SmoothMotionTests(ITestOutputHelper output)
{
    const float MaxNeighbourRatio = 1.3f;
    // A step below a hundredth of a pixel (or a millimetre for the camera) counts as standing still.
    const float StillScreen = 0.01f, StillWorld = 0.001f;

    /// <summary>Per frame, from the release on: where the ball, the camera and the runner are drawn.</summary>
    sealed class Recording
    {
        public readonly List<Vector2> Ball = new(), Runner = new();
        public readonly List<Vector3> Cam = new();
        public readonly List<bool> Hit = new(), Running = new();
        public readonly List<float> Time = new();
    }

    static Vector2 Screen2(Vector3 p) => new(p.X, p.Y);

    static void Record(MatchFixture f, Recording r, float released)
    {
        var cam = f.Cam;
        var ball = f.Swipe.Ball.transform.drawnPosition;
        r.Ball.Add(Screen2(cam.DrawnWorldToScreenPoint(ball)));
        r.Cam.Add(cam.transform.drawnPosition);
        r.Runner.Add(Screen2(cam.DrawnWorldToScreenPoint(f.Swipe.Runner.transform.drawnPosition)));
        r.Hit.Add(f.Swipe.IsHitStumps);
        r.Running.Add(f.Swipe.IsRunning && !f.Swipe.IsRunComplete);
        r.Time.Add(Stumpvale.Platform.Time.time - released);
    }

    /// <summary>A flick of 300 px up the screen (and <paramref name="dx"/> across) in 0.2 s, recorded from its release frame for a second.</summary>
    static Recording Throw(float frameTime, bool reduced, float dx)
    {
        using var f = new MatchFixture(mode: 4, frameTime: frameTime, profile: () => PlayerSettings.ReducedMotion = reduced);
        var from = new Vector2(MathF.Round(f.BallScreen.X), MathF.Round(f.BallScreen.Y));
        var to = from + new Vector2(dx, 300);
        f.Host.Press(from);
        f.Host.Step(1);
        int frames = (int)MathF.Round(0.2f / frameTime);
        for (int i = 1; i < frames; i++)
        {
            f.Host.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            f.Host.Step(1);
        }
        var r = new Recording();
        float released = Stumpvale.Platform.Time.time;
        Record(f, r, released);
        f.Host.Release(to);
        int n = (int)MathF.Ceiling(1f / frameTime);
        for (int i = 0; i < n; i++)
        {
            f.Host.Step(1);
            Record(f, r, released);
        }
        Assert.Equal(1, f.Swipe.Stats.Throws);
        return r;
    }

    static float[] Steps(IReadOnlyList<Vector2> p)
    {
        var d = new float[p.Count - 1];
        for (int i = 0; i < d.Length; i++) d[i] = Vector2.Distance(p[i], p[i + 1]);
        return d;
    }

    static float[] Steps(IReadOnlyList<Vector3> p)
    {
        var d = new float[p.Count - 1];
        for (int i = 0; i < d.Length; i++) d[i] = Vector3.Distance(p[i], p[i + 1]);
        return d;
    }

    static string Show(float[] steps, int from, int to) =>
        string.Join(" ", steps[from..to].Select(s => s.ToString("0.###", CultureInfo.InvariantCulture)));

    /// <summary>Steps <paramref name="from"/> to <paramref name="to"/> (exclusive) each move, and none is more than 1.3 times the mean of its neighbours.</summary>
    void AssertSmooth(string what, float[] steps, int from, int to, float still)
    {
        Assert.True(to - from >= 6, $"{what}: a stretch of {to - from} frames is too short to judge");
        output.WriteLine($"{what}, frames {from}-{to}: {Show(steps, from, to)}");
        for (int i = from; i < to; i++)
        {
            Assert.True(steps[i] > still, $"{what}: frame {i + 1} shows it where frame {i} did ({Show(steps, from, to)})");
            if (i == from || i == to - 1) continue;
            float around = (steps[i - 1] + steps[i + 1]) / 2f;
            Assert.True(steps[i] <= MaxNeighbourRatio * around,
                $"{what}: frame {i + 1} steps {steps[i]:0.###} against {steps[i - 1]:0.###} and {steps[i + 1]:0.###} ({Show(steps, from, to)})");
        }
    }

    static int FirstAt(IReadOnlyList<float> times, float t)
    {
        for (int i = 0; i < times.Count; i++) if (times[i] >= t) return i;
        return times.Count;
    }

    [Theory]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    public void TheBall_MovesEveryFrame_AndEvenly_ThroughItsFlight(int fps, bool reducedMotion)
    {
        var r = Throw(1f / fps, reducedMotion, dx: 0);
        int hit = r.Hit.IndexOf(true);
        Assert.True(hit > 0, "the flick did not reach the wicket");
        // From just after the camera's drift sets off with a jolt (0.05 s after the release) to the last frame before
        // the one that draws the contact.
        AssertSmooth($"ball on the screen (px) at {fps} fps{(reducedMotion ? ", reduced motion" : "")}", Steps(r.Ball), FirstAt(r.Time, 0.1f), hit - 1, StillScreen);
    }

    [Theory]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    public void TheCameraAndTheRunner_MoveEveryFrame_AndEvenly_WhileTheCameraDrifts(int fps, bool reducedMotion)
    {
        // A flick wide of the wicket: no run-out, so no punch of the view, and the runner runs all the way.
        var r = Throw(1f / fps, reducedMotion, dx: 250);
        Assert.DoesNotContain(true, r.Hit);
        string how = $" at {fps} fps{(reducedMotion ? ", reduced motion" : "")}";
        // The drift starts with a jolt 0.05 s after the release and stops at 1.05 s.
        int from = FirstAt(r.Time, 0.12f), to = FirstAt(r.Time, 0.98f);
        AssertSmooth("camera (m)" + how, Steps(r.Cam), from, to, StillWorld);
        int home = r.Running.LastIndexOf(true);
        AssertSmooth("runner on the screen (px)" + how, Steps(r.Runner), from, home - 1, StillScreen);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void TheReset_PutsTheBallAndTheWicketBack_WithoutDrawingThemOnTheWay(int fps)
    {
        using var f = new MatchFixture(mode: 4, frameTime: 1f / fps);
        f.Swipe.Replay!.IsReplayEnabled = false;
        f.Flick(300, 0.2f);
        float released = Stumpvale.Platform.Time.time;
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsHitStumps, 1f), "the flick did not reach the wicket");
        bool placed = false, stood = false;
        while (Stumpvale.Platform.Time.time - released < 2.2f)
        {
            f.Host.Step(1);
            float t = Stumpvale.Platform.Time.time - released;
            var ball = f.Swipe.Ball.transform;
            // Still from 1.55 s (the reset stops it), then carried to the spawn point at 1.8 s: drawn where it is.
            if (t > 1.56f) Assert.Equal(ball.position, ball.drawnPosition);
            placed |= Vector3.Distance(ball.position, f.Swipe.BallSpawnPoint.transform.position) < 1e-3f;
            if (t < 1.81f) continue;
            // The wicket stood up again at 1.8 s: no piece drawn between where it fell (a metre or more away) and where
            // it stands; the bails settle onto the stumps by a millimetre or two, and that is drawn as it happens.
            foreach (var piece in f.Swipe.Stumps)
                Assert.True(Vector3.Distance(piece.transform.position, piece.transform.drawnPosition) < 0.01f,
                    $"{piece.name} drawn at {piece.transform.drawnPosition}, {piece.transform.position} in the physics, {t:0.000} s after the release");
            stood = true;
        }
        Assert.True(placed && stood, "the reset did not put the ball and the wicket back");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void TheReplayedBall_MovesEveryFrame_AndEvenly_InSlowMotion(int fps)
    {
        using var f = new MatchFixture(mode: 4, frameTime: 1f / fps);
        f.Flick(300, 0.2f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.Replay!.IsPlaying, 1.5f), "no replay after the run-out");
        var ghost = f.Find("ReplayBall").transform;
        var screen = new List<Vector2>();
        var near = new List<float>();
        while (f.Swipe.Replay!.IsPlaying && screen.Count < 3 * fps)
        {
            var p = ghost.drawnPosition;
            screen.Add(Screen2(f.Cam.DrawnWorldToScreenPoint(p)));
            near.Add(new Vector2(p.X, p.Z).Length());
            f.Host.Step(1);
        }
        var steps = Steps(screen);
        // The replayed flight, from the frame after its first to just before the ball meets the wicket.
        int from = 1, to = near.FindIndex(d => d < 0.6f) - 1;
        AssertSmooth($"replayed ball on the screen (px) at {fps} fps", steps, from, to, StillScreen);
    }
}
