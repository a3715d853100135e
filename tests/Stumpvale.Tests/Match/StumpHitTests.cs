using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>Continuous collision only on the ball: every flick that strikes the wicket with it on every piece still does.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class StumpHitTests
{
    // Flicks aimed at the middle stump from the first camera place: 0.1 s to 0.3 s long, up to 12 px sideways.
    static IEnumerable<(int frames, float side, float length)> Flicks()
    {
        for (int frames = 6; frames <= 18; frames += 2)
            for (float side = -12f; side <= 12f; side += 3f)
                foreach (float length in new[] { 280f, 320f })
                    yield return (frames, side, length);
    }

    static bool Hits((int frames, float side, float length) flick, bool ccdOnEveryPiece)
    {
        using var f = new MatchFixture(mode: 1);
        if (ccdOnEveryPiece)
            foreach (var piece in f.Swipe.Stumps) piece.GetComponent<Rigidbody>()!.continuousCollision = true;
        var from = new Vector2(MathF.Round(f.BallScreen.X), MathF.Round(f.BallScreen.Y));
        var target = f.ScreenOf(f.Swipe.Stumps[1].transform.position + new Vector3(0, 0.35f, 0));
        var aim = Vector2.Normalize(target - from);
        var to = from + aim * flick.length + new Vector2(flick.side, 0);
        f.Host.Press(from);
        f.Host.Step(1);
        for (int i = 1; i < flick.frames; i++)
        {
            f.Host.MoveTo(Vector2.Lerp(from, to, i / (float)flick.frames));
            f.Host.Step(1);
        }
        f.Host.Release(to);
        return f.Host.RunUntil(() => f.Swipe.IsHitStumps, 1.5f);
    }

    [Fact]
    public void EveryHitOfTheFullyContinuousWicket_IsStillAHit_WithContinuousCollisionOnTheBallAlone()
    {
        using (var scene = new MatchFixture(mode: 1))
            Assert.All(scene.Swipe.Stumps, p => Assert.False(p.GetComponent<Rigidbody>()!.continuousCollision));
        var reference = Flicks().Where(fl => Hits(fl, ccdOnEveryPiece: true)).ToList();
        Assert.True(reference.Count >= 90, $"only {reference.Count} reference hits");
        var lost = reference.Where(fl => !Hits(fl, ccdOnEveryPiece: false)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {reference.Count} hits lost: {string.Join("; ", lost)}");
    }
}
