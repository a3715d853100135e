using System.Numerics;
using Jitter2.LinearMath;

namespace Stumpvale.Platform;

/// <summary>The one place where System.Numerics meets Jitter2's maths types.</summary>
internal static class JConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>The inverse world inertia of a body applied to a vector (torque or angular impulse).</summary>
    public static Vector3 ApplyInverseInertia(Jitter2.Dynamics.RigidBody body, Vector3 v)
    {
        var j = v.ToJ();
        return JVector.Transform(j, body.Data.InverseInertiaWorld).ToN();
    }
}
