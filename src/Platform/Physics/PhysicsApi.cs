using System.Numerics;

namespace Stumpvale.Platform;

public enum ForceMode
{
    /// <summary>Applied over the next physics step: velocity change = force × step / mass.</summary>
    Force,
    /// <summary>Applied at once: velocity change = impulse / mass.</summary>
    Impulse,
    /// <summary>Like Force, ignoring mass.</summary>
    Acceleration,
    /// <summary>Like Impulse, ignoring mass.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A contact that began: the other object, as its receiver sees it.</summary>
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

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Marks components the physics world keeps in step with (bodies and colliders).</summary>
internal interface IPhysicsComponent { }

/// <summary>Ray casts into the physics scene.</summary>
public static class Physics
{
    public static Vector3 gravity { get => Engine.Current.Physics.Gravity; set => Engine.Current.Physics.Gravity = value; }

    /// <summary>The nearest enabled collider along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Engine.Current.Physics.Raycast(ray, out hit, maxDistance);
}
