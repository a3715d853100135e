using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A collision shape; a disabled collider takes part in no contact and no ray cast.</summary>
/// <remarks>
/// Shapes are built in the frame of the body they move with when the collider is enabled or changed; a child
/// collider's offset from its body is taken then, so move such children by re-enabling them.
/// </remarks>
public abstract class Collider : Component, IPhysicsComponent
{
    internal override bool WantsUpdate => false;
    internal PhysicsWorld.ColliderState? ShapeState;

    Vector3 _center;
    bool _trigger;
    float _friction = 0.5f;
    float _bounciness = 0.2f;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    /// <summary>Hit by ray casts, but pushes nothing and reports no contact.</summary>
    public bool isTrigger { get => _trigger; set { _trigger = value; Changed(); } }
    public float friction { get => _friction; set { _friction = value; Changed(); } }
    public float bounciness { get => _bounciness; set { _bounciness = value; Changed(); } }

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

    /// <summary>Tells the physics world that the shape must be rebuilt.</summary>
    protected void Changed()
    {
        if (gameObject != null && ShapeState != null) Engine.Current.Physics.OnColliderChanged(this);
    }

    protected override void OnEnable() => Engine.Current.Physics.OnColliderChanged(this);
    protected override void OnDisable() => Engine.Current.Physics.OnColliderChanged(this);
}
