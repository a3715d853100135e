using System.Numerics;
using Jitter2.LinearMath;
using Rl = Raylib_cs;

namespace Stumpvale.Platform;

/// <summary>
/// The one place where System.Numerics (and our colours and interface rectangles) meet Jitter2's and raylib's
/// maths types; neither library's types appear in a component's API.
/// </summary>
internal static class MathConvert
{
    // ---- Jitter2 ----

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

    // ---- raylib ----

    public static Rl.Color ToRl(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>raylib keeps matrices for column vectors; System.Numerics for row vectors.</summary>
    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A screen rectangle with y up (our interface) as raylib's y-down rectangle.</summary>
    public static Rl.Rectangle ToRlRect(UiRect r, int screenHeight) => new(r.x, screenHeight - (r.y + r.height), r.width, r.height);
}
