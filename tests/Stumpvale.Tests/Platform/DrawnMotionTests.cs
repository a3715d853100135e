using System.Numerics;
using Stumpvale.Platform;
using Xunit;
using static Stumpvale.Tests.Platform.PhysicsFixture;

namespace Stumpvale.Tests.Platform;

/// <summary>Where bodies are drawn between physics steps, and that a move made outside the steps is never drawn as a slide.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class DrawnMotionTests
{
    /// <summary>A body that flies along +x at 10 m/s with nothing in its way, and a mesh-carrying child.</summary>
    static (HeadlessHost host, Rigidbody body, Transform child) Flying(float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        Rigidbody rb = null!;
        Transform child = null!;
        host.Engine.Build(() =>
        {
            rb = Ball("body", new Vector3(0, 5, 0), radius: 0.1f, gravity: false);
            rb.drag = 0;
            child = new GameObject("look", rb.transform).transform;
            child.localPosition = new Vector3(0, 0.5f, 0);
        });
        host.Step(1);
        rb.velocity = new Vector3(10, 0, 0);
        return (host, rb, child);
    }

    [Fact]
    public void AFlyingBody_IsDrawnBetweenItsLastTwoSteps_ByTheAccumulatorsShare_AndItsChildrenWithIt()
    {
        var (host, body, child) = Flying();
        using var _ = host;
        float last = float.NegativeInfinity;
        for (int i = 0; i < 30; i++)
        {
            host.Step(1);
            var drawn = body.transform.drawnPosition;
            // Never ahead of the physics, never more than a step (0.2 m) behind it, and onwards every frame.
            float x = body.transform.position.X;
            Assert.InRange(drawn.X, x - 0.2f - 1e-4f, x + 1e-4f);
            Assert.True(drawn.X > last, $"frame {i}: drawn at {drawn.X} after {last}");
            last = drawn.X;
            Assert.Equal(5.5f, child.drawnPosition.Y, 4);
            Assert.Equal(drawn.X, child.drawnPosition.X, 4);
        }
    }

    [Fact]
    public void ABodyPutSomewhereElse_IsDrawnThereAtOnce_AndNeverOnTheWayBetween()
    {
        var (host, body, _) = Flying();
        using var __ = host;
        host.Step(20);
        // A reset between frames: back to the start, at rest.
        body.isKinematic = true;
        body.transform.position = new Vector3(-50, 5, 0);
        Assert.Equal(new Vector3(-50, 5, 0), body.transform.drawnPosition);
        for (int i = 0; i < 10; i++)
        {
            host.Step(1);
            Assert.Equal(new Vector3(-50, 5, 0), body.transform.drawnPosition);
        }
    }

    [Fact]
    public void AnObjectMovedInFixedUpdate_IsDrawnBetweenSteps_OnlyWhenItAsksToBe()
    {
        using var host = new HeadlessHost();
        Mover smooth = null!, plain = null!;
        host.Engine.Build(() =>
        {
            smooth = new GameObject("smooth").AddComponent<Mover>();
            smooth.gameObject.AddComponent<InterpolatedMotion>();
            plain = new GameObject("plain").AddComponent<Mover>();
        });
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            host.Step(1);
            Assert.Equal(plain.transform.position, plain.transform.drawnPosition);
            Assert.True(seen.Add(smooth.transform.drawnPosition.X), $"frame {i} repeats the drawn place of an earlier one");
        }
    }

    sealed class Mover : Component
    {
        protected override void FixedUpdate() => transform.position += new Vector3(0.1f, 0, 0);
    }
}
