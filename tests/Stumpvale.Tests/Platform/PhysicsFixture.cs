/*
 * Supplies the bodies and the host that the physics tests share. The object builders create engine
 * objects, so callers run them inside Engine.Build on a host from Host(), then step that host and
 * read the ContactLog from the objects that carry one. Positions and sizes fit together: ground
 * top at 0, stumps on it, bails just above the stumps.
 */
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Tests.Platform;

/// <summary>Builders for small physics scenes, and a component that records the contacts it is told about.</summary>
static class PhysicsFixture
{
    public const float Step = 0.02f;

    public sealed class ContactLog : Component
    {
        public readonly List<(string name, string tag)> Others = new();
        protected override void OnCollisionEnter(Collision collision) =>
            Others.Add((collision.gameObject.name, collision.gameObject.tag));
    }

    /// <summary>
    /// The box is 1 m thick, so its centre sits half a metre below the requested surface height. It
    /// gets no Rigidbody, so it stays put.
    /// </summary>
    public static GameObject Ground(string name = "Ground", float top = 0f)
    {
        var go = new GameObject(name) { tag = "Ground" };
        go.transform.position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        go.AddComponent<ContactLog>();
        return go;
    }

    public static Rigidbody Ball(string name, Vector3 pos, float radius = 0.036f, float mass = 0.16f, bool gravity = true)
    {
        var go = new GameObject(name) { tag = "Ball" };
        go.transform.position = pos;
        go.AddComponent<SphereCollider>().radius = radius;
        go.AddComponent<ContactLog>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        rb.continuousCollision = true;
        return rb;
    }

    /// <summary>A stump: a 0.02 m-radius, 0.7 m cylinder standing on the ground at <paramref name="x"/>.</summary>
    public static Rigidbody Stump(string name, float x, bool gravity = true)
    {
        var go = new GameObject(name) { tag = "Stumps" };
        go.transform.position = new Vector3(x, 0.35f, 0);
        var c = go.AddComponent<CylinderCollider>();
        c.radius = 0.02f;
        c.height = 0.7f;
        go.AddComponent<ContactLog>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        rb.useGravity = gravity;
        rb.continuousCollision = true;
        return rb;
    }

    /// <summary>
    /// Starts 0.012 m clear of the 0.7 m stump tops (0.72 - 0.008 - 0.7), so it needs some steps to
    /// settle. The quarter turn about z lays it along x. It has no ContactLog.
    /// </summary>
    public static Rigidbody Bail(string name, float x)
    {
        var go = new GameObject(name) { tag = "Stumps" };
        go.transform.position = new Vector3(x, 0.72f, 0);
        go.AddComponent<CapsuleCollider>().radius = 0.008f;
        go.GetComponent<CapsuleCollider>()!.height = 0.11f;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.02f;
        return rb;
    }

    /// <summary>
    /// The caller owns the host and must dispose it.
    /// </summary>
    public static HeadlessHost Host() => new(frameTime: Step);
}
