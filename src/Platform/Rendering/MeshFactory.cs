using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>Primitive meshes, centred on the origin, with normals and texture coordinates.</summary>
public static class MeshFactory
{
    /// <summary>A unit cube (1 × 1 × 1); each face maps the whole texture.</summary>
    public static Mesh Cube(string name = "Cube")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<ushort>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // u × w = normal, corners counter-clockwise seen from outside.
            ushort b = (ushort)v.Count;
            var c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            t.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Make(name, v, n, uv, t);
    }

    /// <summary>A sphere of radius 0.5.</summary>
    public static Mesh Sphere(int slices = 24, int stacks = 16, string name = "Sphere")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<ushort>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(p * 0.5f); n.Add(p); uv.Add(new(j / (float)slices, i / (float)stacks));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                ushort a = (ushort)(i * (slices + 1) + j), b = (ushort)(a + slices + 1);
                t.AddRange([a, (ushort)(a + 1), b, b, (ushort)(a + 1), (ushort)(b + 1)]);
            }
        return Make(name, v, n, uv, t);
    }

    /// <summary>A cylinder of radius 0.5 and height 1 along y, with caps.</summary>
    public static Mesh Cylinder(int slices = 20, string name = "Cylinder")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<ushort>();
        for (int j = 0; j <= slices; j++)
        {
            float th = 2 * MathF.PI * j / slices;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v.Add(d * 0.5f + new Vector3(0, -0.5f, 0)); n.Add(d); uv.Add(new(j / (float)slices, 1));
            v.Add(d * 0.5f + new Vector3(0, 0.5f, 0)); n.Add(d); uv.Add(new(j / (float)slices, 0));
        }
        for (int j = 0; j < slices; j++)
        {
            ushort a = (ushort)(j * 2);
            t.AddRange([a, (ushort)(a + 1), (ushort)(a + 2), (ushort)(a + 2), (ushort)(a + 1), (ushort)(a + 3)]);
        }
        foreach (var y in new[] { 0.5f, -0.5f })
        {
            ushort c = (ushort)v.Count;
            var normal = new Vector3(0, MathF.Sign(y), 0);
            v.Add(new(0, y, 0)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                v.Add(new(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f)); n.Add(normal);
                uv.Add(new(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int j = 0; j < slices; j++)
            {
                ushort a = (ushort)(c + 1 + j);
                if (y > 0) t.AddRange([c, (ushort)(a + 1), a]); else t.AddRange([c, a, (ushort)(a + 1)]);
            }
        }
        return Make(name, v, n, uv, t);
    }

    /// <summary>A capsule of radius 0.5 and total height 2 along y.</summary>
    public static Mesh Capsule(int slices = 20, int stacks = 8, string name = "Capsule")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<ushort>();
        int rows = stacks * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // Upper hemisphere rows, then lower, sharing the equator ring twice for the straight part.
            float phi = i <= stacks ? MathF.PI / 2 * i / stacks : MathF.PI / 2 * (1 + (i - stacks - 1) / (float)stacks);
            float yOff = i <= stacks ? 0.5f : -0.5f;
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * 0.5f + new Vector3(0, yOff, 0)); n.Add(d); uv.Add(new(j / (float)slices, i / (float)rows));
            }
        }
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < slices; j++)
            {
                ushort a = (ushort)(i * (slices + 1) + j), b = (ushort)(a + slices + 1);
                t.AddRange([a, (ushort)(a + 1), b, b, (ushort)(a + 1), (ushort)(b + 1)]);
            }
        return Make(name, v, n, uv, t);
    }

    /// <summary>A flat square of size 1 on the x-z plane facing +y; the texture repeats <paramref name="tiles"/> times.</summary>
    public static Mesh Plane(float tiles = 1f, string name = "Plane")
    {
        var v = new List<Vector3> { new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f) };
        var n = new List<Vector3> { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var uv = new List<Vector2> { new(0, 0), new(tiles, 0), new(tiles, tiles), new(0, tiles) };
        var t = new List<ushort> { 0, 2, 1, 0, 3, 2 };
        return Make(name, v, n, uv, t);
    }

    /// <summary>An upright square of size 1 on the x-y plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(string name = "Quad")
    {
        var v = new List<Vector3> { new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0) };
        var n = new List<Vector3> { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        // Seen from -z, +x is on the viewer's left: u runs from the viewer's left to right.
        var uv = new List<Vector2> { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };
        var t = new List<ushort> { 0, 1, 2, 0, 2, 3 };
        return Make(name, v, n, uv, t);
    }

    static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<ushort> t) => new()
    {
        name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray(),
    };
}
