using System.Numerics;
using Stumpvale.Platform;
using Xunit;
using static Stumpvale.Tests.Platform.PhysicsFixture;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class PhysicsContactTests
{
    [Fact]
    public void Contact_ReachesBothObjects_WithTheOthersNameAndTag_OncePerTouch()
    {
        using var host = Host();
        Rigidbody ball = null!;
        GameObject ground = null!;
        host.Engine.Build(() =>
        {
            ground = Ground("Pitch");
            ball = Ball("Ball7", new Vector3(0, 1, 0));
            // No bounce: a bouncing ball separates and begins again at every bounce.
            ground.GetComponent<Collider>()!.bounciness = 0;
            ball.GetComponent<Collider>()!.bounciness = 0;
        });
        var ballLog = ball.GetComponent<ContactLog>()!;
        var groundLog = ground.GetComponent<ContactLog>()!;
        host.Step(100); // falls, settles and rests
        Assert.Equal([("Pitch", "Ground")], ballLog.Others);
        Assert.Equal([("Ball7", "Ball")], groundLog.Others);

        // Lifted clear and dropped again: the pair separated, so it begins again.
        ball.transform.position = new Vector3(0, 1, 0);
        ball.velocity = Vector3.Zero;
        host.Step(100);
        Assert.Equal(2, ballLog.Others.Count);
        Assert.Equal("Ground", ballLog.Others[1].tag);
        Assert.Equal(2, groundLog.Others.Count);
    }

    [Fact]
    public void Contact_IsDeliveredAfterTheStep_NotDuringIt()
    {
        using var host = Host();
        Rigidbody ball = null!;
        var seen = new List<string>();
        host.Engine.Build(() =>
        {
            Ground();
            ball = Ball("ball", new Vector3(0, 0.2f, 0));
            ball.gameObject.AddComponent<StepProbe>().Seen = seen;
        });
        host.Step(20);
        int i = seen.IndexOf("contact");
        Assert.True(i > 0);
        // The contact comes after the physics step that found it and before the next FixedUpdate.
        Assert.Equal("fixed", seen[i - 1]);
        Assert.Equal("fixed", seen[i + 1]);
        Assert.False(seen[i - 1] == "contact");
    }

    sealed class StepProbe : Component
    {
        public List<string> Seen = null!;
        protected override void FixedUpdate() => Seen.Add("fixed");
        protected override void OnCollisionEnter(Collision collision) => Seen.Add("contact");
    }

    public enum Off { ComponentDisabled, ObjectInactive }

    [Theory]
    [InlineData(Off.ComponentDisabled)]
    [InlineData(Off.ObjectInactive)]
    public void DisabledCollider_GetsNoContactAndNoRayHit_UntilEnabledAgain(Off how)
    {
        using var host = Host();
        Rigidbody ball = null!;
        GameObject ground = null!;
        host.Engine.Build(() =>
        {
            ground = Ground();
            ball = Ball("ball", new Vector3(0, 0.5f, 0));
        });
        void Switch(bool on)
        {
            if (how == Off.ComponentDisabled) ground.GetComponent<BoxCollider>()!.enabled = on;
            else ground.SetActive(on);
        }
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.True(Physics.Raycast(down, out var first));
        Assert.Same(ball.GetComponent<SphereCollider>(), first.collider);

        Switch(false);
        ball.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(down, out _));
        ball.gameObject.SetActive(true);
        host.Step(40);
        Assert.Empty(ball.GetComponent<ContactLog>()!.Others);
        Assert.True(ball.transform.position.Y < -1f);

        Switch(true);
        ball.transform.position = new Vector3(0, 0.5f, 0);
        ball.velocity = Vector3.Zero;
        host.Step(40);
        Assert.NotEmpty(ball.GetComponent<ContactLog>()!.Others);
        Assert.All(ball.GetComponent<ContactLog>()!.Others, o => Assert.Equal("Ground", o.name));
        Assert.True(ball.transform.position.Y > 0f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(5, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(10f, hit.distance, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void InactiveBody_LeavesTheWorld_AndComesBackWhereItWas()
    {
        using var host = Host();
        Rigidbody ball = null!;
        host.Engine.Build(() => ball = Ball("ball", new Vector3(0, 5, 0), radius: 0.5f));
        host.Step(1);
        int bodies = host.Engine.Physics.BodyCount;
        ball.gameObject.SetActive(false);
        host.Step(20);
        Assert.Equal(bodies - 1, host.Engine.Physics.BodyCount);
        float y = ball.transform.position.Y;
        ball.gameObject.SetActive(true);
        host.Step(1);
        Assert.Equal(bodies, host.Engine.Physics.BodyCount);
        Assert.True(ball.transform.position.Y <= y && ball.transform.position.Y > y - 0.01f);
    }

    [Fact]
    public void Shutdown_ReleasesTheWorld()
    {
        var host = Host();
        Rigidbody ball = null!;
        host.Engine.Build(() => { Ground(); ball = Ball("ball", new Vector3(0, 1, 0)); });
        host.Step(2);
        var physics = host.Engine.Physics;
        Assert.Equal(2, physics.BodyCount);
        host.Dispose();
        Assert.Equal(0, physics.BodyCount);
        Assert.False(physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, float.PositiveInfinity));
        physics.Step(Time.FixedStep); // inert, no throw
    }

    [Fact]
    public void ColliderOnAChild_MovesWithTheParentBody()
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.Engine.Build(() =>
        {
            var root = new GameObject("root");
            root.transform.position = new Vector3(0, 5, 0);
            rb = root.AddComponent<Rigidbody>();
            rb.useGravity = false;
            var child = new GameObject("child", root.transform);
            child.transform.localPosition = new Vector3(2, 0, 0);
            child.AddComponent<SphereCollider>().radius = 0.5f;
        });
        rb.velocity = new Vector3(0, 0, 5);
        host.Step(10); // moves 1 m along z
        Assert.True(Physics.Raycast(new Ray(new Vector3(2, 10, 1), -Vector3.UnitY), out var hit));
        Assert.Equal("child", hit.collider.gameObject.name);
        Assert.Same(rb, hit.rigidbody);
        Assert.False(Physics.Raycast(new Ray(new Vector3(2, 10, 0), -Vector3.UnitY), out _));
    }
}
