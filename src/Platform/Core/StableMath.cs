using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// The few vector and matrix operations of System.Numerics whose results depend on the processor (it fuses
/// multiplications and additions where the processor can), written out as plain multiplications and additions in
/// the order System.Numerics takes without fused instructions. What decides a match goes through these, so that it
/// is the same bit for bit with or without AVX2, in the plain and the native build, on x64 and arm64.
/// </summary>
public static class StableMath
{
    /// <summary><paramref name="a"/> then <paramref name="b"/> (row vectors: a × b), each element summed left to right.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        ((a.M11 * b.M11 + a.M12 * b.M21) + a.M13 * b.M31) + a.M14 * b.M41,
        ((a.M11 * b.M12 + a.M12 * b.M22) + a.M13 * b.M32) + a.M14 * b.M42,
        ((a.M11 * b.M13 + a.M12 * b.M23) + a.M13 * b.M33) + a.M14 * b.M43,
        ((a.M11 * b.M14 + a.M12 * b.M24) + a.M13 * b.M34) + a.M14 * b.M44,
        ((a.M21 * b.M11 + a.M22 * b.M21) + a.M23 * b.M31) + a.M24 * b.M41,
        ((a.M21 * b.M12 + a.M22 * b.M22) + a.M23 * b.M32) + a.M24 * b.M42,
        ((a.M21 * b.M13 + a.M22 * b.M23) + a.M23 * b.M33) + a.M24 * b.M43,
        ((a.M21 * b.M14 + a.M22 * b.M24) + a.M23 * b.M34) + a.M24 * b.M44,
        ((a.M31 * b.M11 + a.M32 * b.M21) + a.M33 * b.M31) + a.M34 * b.M41,
        ((a.M31 * b.M12 + a.M32 * b.M22) + a.M33 * b.M32) + a.M34 * b.M42,
        ((a.M31 * b.M13 + a.M32 * b.M23) + a.M33 * b.M33) + a.M34 * b.M43,
        ((a.M31 * b.M14 + a.M32 * b.M24) + a.M33 * b.M34) + a.M34 * b.M44,
        ((a.M41 * b.M11 + a.M42 * b.M21) + a.M43 * b.M31) + a.M44 * b.M41,
        ((a.M41 * b.M12 + a.M42 * b.M22) + a.M43 * b.M32) + a.M44 * b.M42,
        ((a.M41 * b.M13 + a.M42 * b.M23) + a.M43 * b.M33) + a.M44 * b.M43,
        ((a.M41 * b.M14 + a.M42 * b.M24) + a.M43 * b.M34) + a.M44 * b.M44);

    /// <summary>The point <paramref name="p"/> through <paramref name="m"/> (Vector3.Transform).</summary>
    public static Vector3 Transform(Vector3 p, in Matrix4x4 m) => new(
        ((p.X * m.M11 + p.Y * m.M21) + p.Z * m.M31) + m.M41,
        ((p.X * m.M12 + p.Y * m.M22) + p.Z * m.M32) + m.M42,
        ((p.X * m.M13 + p.Y * m.M23) + p.Z * m.M33) + m.M43);

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/> (Vector3.Lerp).</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float s = 1f - t;
        return new Vector3(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t);
    }
}
