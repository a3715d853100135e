using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A contact as told to one of its objects. The engine reuses one instance for every delivery, so it is
/// valid during the <c>OnCollisionEnter</c> call only: copy what must be kept.</summary>
public sealed class Collision
{
    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public Collider? collider { get; private set; }
    public Vector3 point { get; private set; }
    public Vector3 relativeVelocity { get; private set; }

    public Collision(GameObject other, Collider? collider, Vector3 point, Vector3 relativeVelocity) =>
        Set(other, collider, point, relativeVelocity);

    internal Collision Set(GameObject other, Collider? collider, Vector3 point, Vector3 relativeVelocity)
    {
        gameObject = other;
        this.collider = collider;
        this.point = point;
        this.relativeVelocity = relativeVelocity;
        return this;
    }
}
