using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>
/// Builds meshes from turned profiles, boxes and tubes, each piece mapped into its own rectangle of
/// a shared texture, so a whole figure can be dressed by one material.
/// Front faces wind counter-clockwise seen from outside, as the engine's primitives do.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new(), _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<ushort> _t = new();

    public int VertexCount => _v.Count;

    /// <summary>
    /// A surface turned about the y axis. <paramref name="profile"/> lists (radius, y) from top to bottom.
    /// Around the axis, u = 0.25 faces +z (the front) and u grows towards +x, so texture seen from the
    /// front or the back reads left to right. A part turn covers u0..u1 only, mapped across the whole rectangle.
    /// </summary>
    public MeshBuilder Lathe(IReadOnlyList<Vector2> profile, UvRect reg, int slices = 16, Vector3 offset = default,
        float sx = 1, float sz = 1, float u0 = 0, float u1 = 1, bool inward = false)
    {
        int rows = profile.Count;
        var len = new float[rows];
        for (int i = 1; i < rows; i++) len[i] = len[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        float total = Math.Max(1e-6f, len[rows - 1]);
        ushort b = (ushort)_v.Count;
        for (int i = 0; i < rows; i++)
        {
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rows - 1, i + 1)];
            var tan = next - prev;
            // Outward normal in the (radius, y) plane: the tangent turned a quarter.
            var nry = Vector2.Normalize(new Vector2(-tan.Y, tan.X) + new Vector2(1e-6f, 0));
            for (int j = 0; j <= slices; j++)
            {
                float fu = j / (float)slices;
                float u = u0 + (u1 - u0) * fu;
                float a = 2 * MathF.PI * (u - 0.25f);
                float r = profile[i].X;
                var p = new Vector3(r * sx * MathF.Sin(a), profile[i].Y, r * sz * MathF.Cos(a)) + offset;
                var n = Vector3.Normalize(new Vector3(nry.X * MathF.Sin(a) / sx, nry.Y, nry.X * MathF.Cos(a) / sz));
                _v.Add(p); _n.Add(inward ? -n : n);
                _uv.Add(reg.Map(fu, len[i] / total));
            }
        }
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < slices; j++)
            {
                ushort a = (ushort)(b + i * (slices + 1) + j), c = (ushort)(a + slices + 1);
                ushort a1 = (ushort)(a + 1), c1 = (ushort)(c + 1);
                if (!inward) _t.AddRange([a, c, c1, a, c1, a1]);
                else _t.AddRange([a, c1, c, a, a1, c1]);
            }
        return this;
    }

    /// <summary>An ellipsoid (a turned half circle) with the given radii.</summary>
    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, UvRect reg, int slices = 16, int stacks = 10)
    {
        var prof = new Vector2[stacks + 1];
        for (int i = 0; i <= stacks; i++)
        {
            float ph = MathF.PI * i / stacks;
            prof[i] = new Vector2(MathF.Sin(ph) * radii.X, MathF.Cos(ph) * radii.Y);
        }
        return Lathe(prof, reg, slices, centre, 1, radii.Z / radii.X);
    }

    /// <summary>A box; each face shows the whole rectangle, with v running down the box's height on the side faces.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, UvRect reg, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            ushort b = (ushort)_v.Count;
            var h = size / 2;
            Vector3 S(Vector3 d) => d * h;
            var c = S(normal);
            Vector3[] corners = [c - S(u) - S(w), c + S(u) - S(w), c + S(u) + S(w), c - S(u) + S(w)];
            foreach (var k in corners) _v.Add(centre + Vector3.Transform(k, q));
            for (int i = 0; i < 4; i++) _n.Add(Vector3.Transform(normal, q));
            _uv.Add(reg.Map(0, 1)); _uv.Add(reg.Map(1, 1)); _uv.Add(reg.Map(1, 0)); _uv.Add(reg.Map(0, 0));
            _t.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return this;
    }

    /// <summary>A round tube along a path (open ends), u around and v along the path.</summary>
    public MeshBuilder Tube(IReadOnlyList<Vector3> path, float radius, UvRect reg, int sides = 6)
    {
        int n = path.Count;
        ushort b = (ushort)_v.Count;
        Vector3 refUp = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            var t = Vector3.Normalize(path[Math.Min(n - 1, i + 1)] - path[Math.Max(0, i - 1)]);
            if (MathF.Abs(Vector3.Dot(t, refUp)) > 0.95f) refUp = Vector3.UnitZ;
            var side = Vector3.Normalize(Vector3.Cross(t, refUp));
            var up = Vector3.Cross(side, t);
            for (int j = 0; j <= sides; j++)
            {
                float a = 2 * MathF.PI * j / sides;
                var dir = side * MathF.Cos(a) + up * MathF.Sin(a);
                _v.Add(path[i] + dir * radius); _n.Add(dir);
                _uv.Add(reg.Map(j / (float)sides, i / (float)Math.Max(1, n - 1)));
            }
        }
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < sides; j++)
            {
                ushort a = (ushort)(b + i * (sides + 1) + j), c = (ushort)(a + sides + 1);
                // side × up = -t: going round j turns clockwise about the path, so wind along it first.
                _t.AddRange([a, c, (ushort)(c + 1), a, (ushort)(c + 1), (ushort)(a + 1)]);
            }
        return this;
    }

    /// <summary>A flat rectangle from its lower-left corner, spanned by <paramref name="right"/> and <paramref name="up"/>; it faces along right × up.</summary>
    public MeshBuilder Quad(Vector3 origin, Vector3 right, Vector3 up, UvRect reg, float uRepeat = 1, float vRepeat = 1)
    {
        ushort b = (ushort)_v.Count;
        var normal = Vector3.Normalize(Vector3.Cross(right, up));
        _v.Add(origin); _v.Add(origin + right); _v.Add(origin + right + up); _v.Add(origin + up);
        for (int i = 0; i < 4; i++) _n.Add(normal);
        _uv.Add(new(reg.X, reg.Y + reg.H * vRepeat)); _uv.Add(new(reg.X + reg.W * uRepeat, reg.Y + reg.H * vRepeat));
        _uv.Add(new(reg.X + reg.W * uRepeat, reg.Y)); _uv.Add(new(reg.X, reg.Y));
        _t.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        return this;
    }

    public Mesh Build(string name) => new()
    {
        name = name, vertices = _v.ToArray(), normals = _n.ToArray(), uv = _uv.ToArray(), triangles = _t.ToArray(),
    };
}
