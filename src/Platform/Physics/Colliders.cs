using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A collision shape; a disabled collider takes part in no contact and no ray cast.</summary>
public abstract class Collider : Component, IPhysicsComponent
{
    internal override bool WantsUpdate => false;
    internal object? ShapeState;

    public Vector3 center { get; set; }
    public bool isTrigger { get; set; }
    public float friction { get; set; } = 0.5f;
    public float bounciness { get; set; } = 0.2f;

    /// <summary>The body this shape moves with: on its object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    protected override void OnEnable() => Engine.Current.Physics.OnColliderChanged(this);
    protected override void OnDisable() => Engine.Current.Physics.OnColliderChanged(this);
}

public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;
}

/// <summary>Capsule along the local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
}

/// <summary>Cylinder along the local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
}
