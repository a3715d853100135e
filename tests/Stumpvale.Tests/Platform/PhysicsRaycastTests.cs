using System.Numerics;
using Stumpvale.Platform;
using Xunit;
using static Stumpvale.Tests.Platform.PhysicsFixture;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class PhysicsRaycastTests
{
    static Camera MakeCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 1, -5);
        cam.transform.LookAt(new Vector3(0, 1, 0));
        return cam.AddComponent<Camera>();
    }

    [Theory]
    // screen point as a fraction of the screen, hit expected
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.52f, 0.49f, true)]
    [InlineData(0.9f, 0.5f, false)]
    [InlineData(0.5f, 0.1f, false)]
    public void RayThroughAScreenPoint_HitsTheSphereInFront(float fx, float fy, bool hits)
    {
        using var host = Host();
        Camera cam = null!;
        host.Engine.Build(() =>
        {
            cam = MakeCamera();
            var target = new GameObject("Target");
            target.transform.position = new Vector3(0, 1, 0);
            target.AddComponent<SphereCollider>().radius = 0.5f;
        });
        host.Step(1);
        var ray = cam.ScreenPointToRay(new Vector2(fx * Screen.width, fy * Screen.height));
        Assert.Equal(hits, Physics.Raycast(ray, out var hit));
        if (hits)
        {
            Assert.Equal("Target", hit.collider.gameObject.name);
            Assert.InRange(hit.distance, 4.45f, 4.6f);
        }
    }

    [Fact]
    public void Raycast_ReturnsTheNearestEnabledCollider_WithinTheDistance()
    {
        using var host = Host();
        SphereCollider near = null!;
        host.Engine.Build(() =>
        {
            foreach (var (name, z) in new[] { ("far", 6f), ("near", 3f), ("mid", 4.5f) })
            {
                var go = new GameObject(name);
                go.transform.position = new Vector3(0, 0, z);
                var c = go.AddComponent<SphereCollider>();
                if (name == "near") near = c;
            }
        });
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2)); // need not be unit length
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.collider.name);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 2.5f), hit.point);

        near.enabled = false;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal("mid", hit.collider.name);
        Assert.False(Physics.Raycast(ray, out _, maxDistance: 3.5f));
    }

    [Fact]
    public void Raycast_SeesTheColliderTurnedAndOffsetAsItsTransform()
    {
        using var host = Host();
        host.Engine.Build(() =>
        {
            // A 4 m long box along x, turned a quarter about y: it now runs along z, centred 1 m up.
            var go = new GameObject("beam");
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(4, 0.2f, 0.2f);
            box.center = new Vector3(0, 1, 0);
        });
        Assert.True(Physics.Raycast(new Ray(new Vector3(5, 1, 1.5f), -Vector3.UnitX), out var hit));
        Assert.Equal(4.9f, hit.distance, 3);
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 10, 0), -Vector3.UnitY), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(5, 0, 0), -Vector3.UnitX), out _));
    }
}
