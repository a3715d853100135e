/*
 * Result of PhysicsWorld.Raycast, which leaves it at default on a miss.
 */
using System.Numerics;

namespace Stumpvale.Platform;

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>
    /// Valid only after a hit: a miss leaves collider null.
    /// </summary>
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
