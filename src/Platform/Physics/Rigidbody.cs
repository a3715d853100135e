using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A rigid body; one per object, moved by the physics world.</summary>
public sealed class Rigidbody : Component, IPhysicsComponent
{
    internal override bool WantsUpdate => false;
    internal PhysicsWorld.BodyState? State;

    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _kinematic;
    bool _gravity = true;
    bool _ccd;
    RigidbodyConstraints _constraints;

    public float mass { get => _mass; set { _mass = float.IsFinite(value) ? Math.Max(1e-4f, value) : 1f; Changed(); } }
    /// <summary>Linear damping per second.</summary>
    public float drag { get => _drag; set { _drag = Math.Max(0f, value); Changed(); } }
    /// <summary>Angular damping per second.</summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0f, value); Changed(); } }
    /// <summary>A kinematic body follows its transform only: forces and gravity do not move it, and turning kinematic stops it.</summary>
    public bool isKinematic { get => _kinematic; set { if (_kinematic == value) return; _kinematic = value; Changed(); } }
    public bool useGravity { get => _gravity; set { if (_gravity == value) return; _gravity = value; Changed(); } }
    /// <summary>Frozen axes, in world space.</summary>
    public RigidbodyConstraints constraints { get => _constraints; set { if (_constraints == value) return; _constraints = value; Changed(); } }
    /// <summary>Sweep against fast motion; on for small fast bodies like the ball and stumps.</summary>
    public bool continuousCollision { get => _ccd; set { if (_ccd == value) return; _ccd = value; Changed(); } }

    /// <summary>World-space velocity. Zero, and not settable, while kinematic or out of the world (inactive).</summary>
    public Vector3 velocity
    {
        get => Engine.Current.Physics.GetVelocity(this);
        set { Engine.Current.Physics.SetVelocity(this, value); NotePush(value); }
    }

    public Vector3 angularVelocity
    {
        get => Engine.Current.Physics.GetAngularVelocity(this);
        set { Engine.Current.Physics.SetAngularVelocity(this, value); NotePush(value); }
    }

    public Vector3 position => transform.position;

    /// <summary>A world-space force: Force and Acceleration act over the next physics step, Impulse and VelocityChange at once. Ignored while kinematic.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Engine.Current.Physics.AddForce(this, force, mode);
        NotePush(force);
    }

    /// <summary>A force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, transform.rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Engine.Current.Physics.AddTorque(this, torque, mode);
        NotePush(torque);
    }

    // A push from frame code (input) sets a resting body moving: its first motion is drawn at once.
    void NotePush(Vector3 v)
    {
        if (v != Vector3.Zero && !_kinematic) Engine.Current.Motion.NotePush(transform);
    }

    /// <summary>Puts the body to rest.</summary>
    public void Sleep()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    void Changed()
    {
        if (gameObject != null && State != null) Engine.Current.Physics.OnBodyChanged(this);
    }

    protected override void OnEnable() => Engine.Current.Physics.OnBodyChanged(this);
    protected override void OnDisable() => Engine.Current.Physics.OnBodyChanged(this);
}
