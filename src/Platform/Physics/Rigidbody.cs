using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A rigid body; one per object, moved by the physics world.</summary>
public sealed class Rigidbody : Component, IPhysicsComponent
{
    internal override bool WantsUpdate => false;
    internal PhysicsWorld.BodyState? State;

    float _mass = 1f;
    bool _kinematic;
    bool _gravity = true;

    public float mass { get => _mass; set { _mass = Math.Max(1e-4f, value); Engine.Current.Physics.OnBodyChanged(this); } }
    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool isKinematic { get => _kinematic; set { if (_kinematic == value) return; _kinematic = value; Engine.Current.Physics.OnBodyChanged(this); } }
    public bool useGravity { get => _gravity; set { if (_gravity == value) return; _gravity = value; Engine.Current.Physics.OnBodyChanged(this); } }
    public RigidbodyConstraints constraints { get; set; }
    /// <summary>Sweep against fast motion; on for small fast bodies like the ball and stumps.</summary>
    public bool continuousCollision { get; set; }

    public Vector3 velocity
    {
        get => Engine.Current.Physics.GetVelocity(this);
        set => Engine.Current.Physics.SetVelocity(this, value);
    }

    public Vector3 angularVelocity
    {
        get => Engine.Current.Physics.GetAngularVelocity(this);
        set => Engine.Current.Physics.SetAngularVelocity(this, value);
    }

    public Vector3 position => transform.position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Engine.Current.Physics.AddForce(this, force, mode);

    /// <summary>A force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, transform.rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Engine.Current.Physics.AddTorque(this, torque, mode);

    /// <summary>Puts the body to rest.</summary>
    public void Sleep()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    protected override void OnEnable() => Engine.Current.Physics.OnBodyChanged(this);
    protected override void OnDisable() => Engine.Current.Physics.OnBodyChanged(this);
}
