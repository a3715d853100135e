using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The crowd's flip-book and the ball's spin.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class CrowdTests
{
    static (HeadlessHost host, UVAnimation uv, Material mat) Crowd(bool animateCrowd, float minDelay = 0.5f, float maxDelay = 0.5f)
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        UVAnimation uv = null!;
        var mat = new Material("Crowd");
        host.Engine.Build(() =>
        {
            var go = new GameObject("Crowd");
            go.AddComponent<MeshRenderer>().material = mat;
            uv = go.AddComponent<UVAnimation>();
            uv.textureMatrix = new Vector2(4, 2);
            uv.timeBetweenFrames = 0.1f;
            uv.minStartDelay = minDelay;
            uv.maxStartDelay = maxDelay;
            uv.animateCrowd = animateCrowd;
        });
        return (host, uv, mat);
    }

    /// <summary>The offsets the material shows, sampled every 0.1 s from now.</summary>
    static List<Vector2> Sample(HeadlessHost host, Material mat, int count)
    {
        var seen = new List<Vector2>();
        for (int i = 0; i < count; i++)
        {
            host.Step(10);
            seen.Add(new Vector2(MathF.Round(mat.mainTextureOffset.X, 3), MathF.Round(mat.mainTextureOffset.Y, 3)));
        }
        return seen;
    }

    [Fact]
    public void Sheet4x2_StepsLeftToRightThenDown_AndStartsAgain()
    {
        var (host, uv, mat) = Crowd(animateCrowd: false);
        using var _ = host;
        host.RunSeconds(1.5f);
        Assert.False(uv.animate);
        // Wanted from now on: one routine starts, waits its 0.5 s delay, then shows a frame every 0.1 s.
        uv.animateCrowd = true;
        host.Step(1);
        host.RunSeconds(0.45f);
        var seen = Sample(host, mat, 10);
        Vector2[] cycle = [new(0, 0), new(0.25f, 0), new(0.5f, 0), new(0.75f, 0), new(0, -0.5f), new(0.25f, -0.5f), new(0.5f, -0.5f), new(0.75f, -0.5f)];
        Assert.Equal([.. cycle, cycle[0], cycle[1]], seen);
        Assert.Equal(0.25f, uv._xOffset);
        Assert.Equal(0.5f, uv._yOffset);
    }

    [Fact]
    public void NotWanted_NoFrameIsEverSet()
    {
        var (host, uv, mat) = Crowd(animateCrowd: false);
        using var _ = host;
        mat.mainTextureOffset = new Vector2(0.3f, 0.3f);
        host.RunSeconds(3);
        Assert.Equal(new Vector2(0.3f, 0.3f), mat.mainTextureOffset);
        Assert.False(uv.animate);
    }

    [Fact]
    public void ClearingTheWish_LetsTheCycleFinish_ThenStops()
    {
        var (host, uv, mat) = Crowd(animateCrowd: false);
        using var _ = host;
        host.RunSeconds(1.5f);
        uv.animateCrowd = true;
        host.Step(1);
        host.RunSeconds(0.45f + 0.2f); // two frames into the cycle
        uv.animateCrowd = false;
        var seen = Sample(host, mat, 8);
        Assert.Equal(new Vector2(0.75f, -0.5f), seen[5]);
        Assert.False(uv.animate);
        Assert.Equal(seen[5], seen[7]);
    }

    [Fact]
    public void SheetWithoutFrames_StaysStill_InsteadOfHanging()
    {
        var (host, uv, mat) = Crowd(animateCrowd: true);
        using var _ = host;
        uv.textureMatrix = Vector2.Zero;
        host.RunSeconds(3);
        Assert.Equal(Vector2.Zero, mat.mainTextureOffset);
        Assert.Single(host.Logs.Entries, e => e.Message.Contains("stays still"));
    }

    [Fact]
    public void CrowdWithoutARenderer_StandsDown_InsteadOfRestartingEveryHalfSecond()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        UVAnimation uv = null!;
        host.Engine.Build(() =>
        {
            uv = new GameObject("Crowd").AddComponent<UVAnimation>();
            uv.textureMatrix = new Vector2(4, 2);
            uv.animateCrowd = true;
        });
        host.RunSeconds(2);
        Assert.Equal(0, FrameBytes.Over(() => host.RunSeconds(2)));
        Assert.False(uv.animate);
        Assert.Single(host.Logs.Entries, e => e.Message.Contains("no renderer"));
    }

    [Fact]
    public void StartDelay_IsDrawnBetweenTheBounds()
    {
        var starts = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            var (host, uv, _) = Crowd(animateCrowd: false, minDelay: 0.2f, maxDelay: 1.2f);
            using (host)
            {
                GameRandom.Seed(100 + i);
                host.RunUntil(() => uv.animate, 3f);
                starts.Add(Time.time);
            }
        }
        Assert.All(starts, t => Assert.InRange(t, 0.2f, 1.21f));
        Assert.True(starts.Max() - starts.Min() > 0.3f);
    }

    [Fact]
    public void BallScript_SpinsItsObjectEveryFrame()
    {
        using var host = new HeadlessHost();
        GameObject go = null!;
        host.Engine.Build(() => { go = new GameObject("BallMesh"); go.AddComponent<BallScript>(); });
        host.Step(1);
        var once = go.transform.localRotation;
        host.Step(89);
        var expected = Quaternion.Identity;
        for (int i = 0; i < 90; i++) expected *= MathUtil.FromEuler(new Vector3(-1, -1, 1));
        Assert.NotEqual(Quaternion.Identity, once);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.transform.localRotation)) > 0.9999f);
    }
}
