using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>What a camera sees: a test of bounding spheres against its view, so drawing can leave out what lies
/// wholly outside it. Conservative: a sphere that touches the view counts as seen.</summary>
internal readonly struct ViewFrustum
{
    readonly Vector3 _pos, _right, _up, _forward;
    readonly float _near, _far;
    // Inward normals of the side planes in the camera's own axes (x right, y up, z forward).
    readonly float _sideCos, _sideSin, _tallCos, _tallSin;

    public ViewFrustum(Vector3 pos, Quaternion rot, float fieldOfView, float aspect, float near, float far)
    {
        _pos = pos;
        _right = Vector3.Transform(-Vector3.UnitX, rot);
        _up = Vector3.Transform(Vector3.UnitY, rot);
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        _near = near;
        _far = far;
        float tanV = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        float v = MathF.Atan(tanV), h = MathF.Atan(tanV * aspect);
        _sideCos = MathF.Cos(h); _sideSin = MathF.Sin(h);
        _tallCos = MathF.Cos(v); _tallSin = MathF.Sin(v);
    }

    /// <summary>Whether any of the sphere can be in view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _pos;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
        return z * _sideSin - x * _sideCos >= -radius && z * _tallSin - y * _tallCos >= -radius;
    }

    /// <summary>Whether a mesh drawn with this matrix can be in view (its bounds scaled by the matrix's largest axis).</summary>
    public bool Sees(Mesh mesh, in Matrix4x4 world)
    {
        mesh.GetBounds(out var c, out float r);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return Sees(Vector3.Transform(c, world), r * MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
