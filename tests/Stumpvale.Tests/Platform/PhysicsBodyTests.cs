using System.Numerics;
using Stumpvale.Platform;
using Xunit;
using static Stumpvale.Tests.Platform.PhysicsFixture;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class PhysicsBodyTests
{
    static Rigidbody FreeBody(HeadlessHost host, float mass)
    {
        Rigidbody rb = null!;
        host.Engine.Build(() =>
        {
            rb = Ball("body", new Vector3(0, 5, 0), radius: 0.2f, mass: mass, gravity: false);
            rb.drag = 0;
            rb.angularDrag = 0;
        });
        host.Step(1);
        return rb;
    }

    [Fact]
    public void AColliderSwitchedOffAndOn_GetsItsShapeBack_AndARealChangeMakesANewOne()
    {
        using var host = Host();
        Rigidbody ball = null!;
        host.Engine.Build(() =>
        {
            Ground();
            ball = Ball("Ball", new Vector3(0, 1, 0), radius: 0.1f);
        });
        host.Step(1);
        var sphere = ball.GetComponent<SphereCollider>()!;
        var shape = sphere.ShapeState!.ShapeInUse;
        Assert.NotNull(shape);
        // As the ball between throws: off while it is carried, back on at the spawn point, a turned transform.
        sphere.enabled = false;
        host.Step(1);
        Assert.Null(sphere.ShapeState.ShapeInUse);
        ball.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
        sphere.enabled = true;
        host.Step(1);
        Assert.Same(shape, sphere.ShapeState.ShapeInUse);
        // It still collides: it falls onto the ground and is told so.
        Assert.True(host.RunUntil(() => ball.GetComponent<ContactLog>()!.Others.Count > 0, 2f), "the ball never touched the ground");
        sphere.radius = 0.2f;
        host.Step(1);
        Assert.NotSame(shape, sphere.ShapeState.ShapeInUse);
    }

    [Theory]
    // mode, mass, push along x, velocity change at once, velocity change after the next step
    [InlineData(ForceMode.Force, 2f, 10f, 0f, 0.1f)]
    [InlineData(ForceMode.Force, 0.16f, 2450f, 0f, 306.25f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f, 0f, 0.2f)]
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f, 5f)]
    [InlineData(ForceMode.Impulse, 0.5f, 0.3f, 0.6f, 0.6f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f, 10f)]
    public void AddForce_ChangesVelocityByMode(ForceMode mode, float mass, float push, float atOnce, float afterStep)
    {
        using var host = Host();
        var rb = FreeBody(host, mass);
        rb.AddForce(new Vector3(push, 0, 0), mode);
        Assert.Equal(atOnce, rb.velocity.X, 4);
        host.Step(1);
        Assert.Equal(afterStep, rb.velocity.X, 4);
        // A force acts for one step only.
        host.Step(3);
        Assert.Equal(afterStep, rb.velocity.X, 4);
        Assert.Equal(0f, rb.velocity.Y, 6);
    }

    [Fact]
    public void AddRelativeForce_IsGivenInTheBodyFrame()
    {
        using var host = Host();
        var rb = FreeBody(host, 1f);
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +z turns to +x
        host.Step(1);
        rb.AddRelativeForce(new Vector3(0, 0, 50), ForceMode.Force);
        host.Step(1);
        Assert.Equal(1f, rb.velocity.X, 4);
        Assert.Equal(0f, rb.velocity.Z, 4);
    }

    [Fact]
    public void AddTorque_VelocityChange_SpinsTheBody()
    {
        using var host = Host();
        var rb = FreeBody(host, 1f);
        rb.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.angularVelocity.Y, 4);
        var before = rb.transform.rotation;
        host.Step(5);
        Assert.NotEqual(before, rb.transform.rotation);
    }

    [Theory]
    // kinematic, gravity, falls
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    public void KinematicAndGravity_DecideWhetherTheBodyFalls(bool kinematic, bool gravity, bool falls)
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.Engine.Build(() =>
        {
            rb = Ball("body", new Vector3(0, 5, 0), radius: 0.2f, mass: 1f, gravity: gravity);
            rb.isKinematic = kinematic;
        });
        host.Step(1);
        float v0 = rb.velocity.Y, y0 = rb.transform.position.Y;
        host.Step(9);
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Force);
        host.Step(1);
        // Ten steps of gravity: dv = g t with t = 0.2 s.
        Assert.Equal(falls ? -9.81f * 0.2f : 0f, rb.velocity.Y - v0, 3);
        if (falls) Assert.True(rb.transform.position.Y < y0 - 0.15f);
        else Assert.Equal(5f, rb.transform.position.Y);
        if (kinematic) Assert.Equal(0f, rb.transform.position.X);
        else Assert.Equal(2f, rb.velocity.X, 4);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransform_AndStopsWhenMadeKinematic()
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.Engine.Build(() => rb = Ball("body", new Vector3(0, 5, 0), radius: 0.5f, mass: 1f, gravity: false));
        rb.velocity = new Vector3(1, 0, 0);
        rb.angularVelocity = new Vector3(0, 2, 0);
        host.Step(1);
        rb.isKinematic = true;
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);

        rb.transform.position = new Vector3(3, 1, 0);
        host.Step(2);
        Assert.Equal(new Vector3(3, 1, 0), rb.transform.position);
        Assert.True(Physics.Raycast(new Ray(new Vector3(3, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(8.5f, hit.distance, 3);

        // Back to dynamic it starts at rest (the wicket restore relies on it).
        rb.isKinematic = false;
        host.Step(3);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void DynamicBody_TeleportsWhenGameCodeMovesIt()
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.Engine.Build(() => rb = Ball("body", new Vector3(0, 5, 0), radius: 0.5f, mass: 1f, gravity: false));
        rb.velocity = new Vector3(1, 0, 0);
        host.Step(5);
        Assert.Equal(0.1f, rb.transform.position.X, 4);
        rb.transform.position = new Vector3(-4, 2, 1);
        host.Step(1);
        Assert.Equal(new Vector3(-3.98f, 2, 1), rb.transform.position, new Vec3Near(1e-4f));
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY)]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation)]
    public void FrozenHeight_HoldsUnderGravityAndPushes_UntilLifted(RigidbodyConstraints constraints)
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.Engine.Build(() =>
        {
            Ground();
            rb = Ball("ball", new Vector3(0, 1.25f, 0), radius: 0.036f);
            rb.constraints = constraints;
        });
        rb.AddForce(new Vector3(3, -50, 1), ForceMode.Impulse);
        host.Step(30);
        Assert.Equal(1.25f, rb.transform.position.Y);
        Assert.True(rb.transform.position.X > 5f);
        Assert.True(rb.transform.position.Z > 1f);

        rb.constraints = RigidbodyConstraints.None;
        host.Step(10);
        Assert.True(rb.transform.position.Y < 1.2f);
    }

    [Fact]
    public void FrozenRotation_KeepsTheBodyFromTurning()
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.Engine.Build(() => rb = Ball("body", new Vector3(0, 5, 0), radius: 0.2f, mass: 1f, gravity: false));
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        rb.AddTorque(new Vector3(1, 2, 3), ForceMode.VelocityChange);
        host.Step(5);
        Assert.Equal(Quaternion.Identity, rb.transform.rotation);
    }

    [Fact]
    public void Drag_DampsPerSecond()
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.Engine.Build(() => rb = Ball("body", new Vector3(0, 5, 0), radius: 0.2f, mass: 1f, gravity: false));
        rb.drag = 2f;
        rb.velocity = new Vector3(10, 0, 0);
        host.Step(50); // one second
        Assert.Equal(10f * MathF.Exp(-2f), rb.velocity.X, 3);
    }

    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
