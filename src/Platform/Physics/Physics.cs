using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>Ray casts into the physics scene.</summary>
public static class Physics
{
    public static Vector3 gravity { get => Engine.Current.Physics.Gravity; set => Engine.Current.Physics.Gravity = value; }

    /// <summary>The nearest enabled collider along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Engine.Current.Physics.Raycast(ray, out hit, maxDistance);
}
