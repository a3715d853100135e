using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>The physics scene of an engine. Steps bodies, buffers contacts during a step and delivers them after it.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Engine _engine;
    internal sealed class BodyState { }

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Track(IPhysicsComponent c) { }
    internal void Untrack(IPhysicsComponent c) { }
    internal void OnBodyChanged(Rigidbody rb) { }
    internal void OnColliderChanged(Collider c) { }
    internal Vector3 GetVelocity(Rigidbody rb) => Vector3.Zero;
    internal void SetVelocity(Rigidbody rb, Vector3 v) { }
    internal Vector3 GetAngularVelocity(Rigidbody rb) => Vector3.Zero;
    internal void SetAngularVelocity(Rigidbody rb, Vector3 v) { }
    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode) { }
    internal void AddTorque(Rigidbody rb, Vector3 t, ForceMode mode) { }
    internal void Step(float dt) { }
    internal void DeliverContacts() { }

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        return false;
    }

    public void Dispose() { }
}
