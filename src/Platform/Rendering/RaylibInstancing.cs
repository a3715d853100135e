using System.Numerics;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>What renderers must share to be drawn in one call: the mesh and every part of the look but the texture offset.</summary>
internal readonly record struct InstanceLook(Mesh Mesh, Texture2D? Texture, Color Color, bool Lit, Vector2 UvScale);

/// <summary>
/// Renderers of one mesh and one look, drawn in one call: each frame the copies in view are written, already in
/// their world places and with their own texture offsets, into one buffer on the GPU, and drawn with the lit shader
/// as a single mesh. The copies keep their own transforms and materials; only the drawing is shared.
/// </summary>
internal sealed unsafe class RaylibInstanceGroup(InstanceLook look) : IDisposable
{
    public readonly InstanceLook Look = look;
    /// <summary>This frame's renderers of the look.</summary>
    public readonly List<MeshRenderer> Members = new();
    Rl.Mesh _gpu;
    int _capacity;

    public void Draw(RaylibAssetCache assets, RaylibLitShader shader, in ViewFrustum view, RaylibDrawCalls calls)
    {
        var src = Look.Mesh;
        int per = src.vertices.Length, tris = src.triangles.Length / 3;
        if (per == 0 || tris == 0 || Members.Count == 0) return;
        Ensure(Members.Count, per, src.triangles);
        int shown = 0;
        for (int i = 0; i < Members.Count; i++)
        {
            var m = Members[i].transform.drawnLocalToWorldMatrix;
            if (!view.Sees(src, m)) continue;
            Write(shown++, per, src, m, Members[i].material!.mainTextureOffset);
        }
        if (shown == 0) return;
        int verts = shown * per;
        Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices, verts * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 1, _gpu.TexCoords, verts * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals, verts * 3 * sizeof(float), 0);
        var part = _gpu;
        part.VertexCount = verts;
        part.TriangleCount = shown * tris;
        var surface = shader.SetSurface(assets.GetTexture(Look.Texture), MathConvert.ToRl(Look.Color), Vector2.One, Vector2.Zero, Look.Lit, src.IsFaceted);
        Raylib.DrawMesh(part, surface, Matrix4x4.Identity);
        calls.Mesh();
    }

    void Write(int slot, int per, Mesh src, in Matrix4x4 world, Vector2 offset)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        var scale = Look.UvScale;
        int b = slot * per;
        for (int v = 0; v < per; v++)
        {
            var p = Vector3.Transform(src.vertices[v], world);
            var n = v < src.normals.Length ? Vector3.Normalize(Vector3.TransformNormal(src.normals[v], normalM)) : Vector3.UnitY;
            // The lit shader's own texture transform, done here so each copy keeps its offset.
            var uv = (v < src.uv.Length ? src.uv[v] : Vector2.Zero) * scale + offset;
            int k = (b + v) * 3;
            _gpu.Vertices[k] = p.X; _gpu.Vertices[k + 1] = p.Y; _gpu.Vertices[k + 2] = p.Z;
            _gpu.Normals[k] = n.X; _gpu.Normals[k + 1] = n.Y; _gpu.Normals[k + 2] = n.Z;
            _gpu.TexCoords[(b + v) * 2] = uv.X; _gpu.TexCoords[(b + v) * 2 + 1] = uv.Y;
        }
    }

    /// <summary>Room on the GPU for <paramref name="count"/> copies; the indices of all of them are written once.</summary>
    void Ensure(int count, int per, ushort[] triangles)
    {
        if (count <= _capacity) return;
        // Indices are 16 bits: as many copies as fit.
        int cap = Math.Min(Math.Max(count, _capacity * 2), ushort.MaxValue / per);
        if (cap < count) throw new InvalidOperationException($"{count} copies of a {per}-vertex mesh do not fit one instanced draw");
        if (_capacity > 0) Raylib.UnloadMesh(_gpu);
        int tris = triangles.Length / 3;
        var m = new Rl.Mesh { VertexCount = cap * per, TriangleCount = cap * tris };
        // raylib frees these with its own allocator when the mesh unloads.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(m.TriangleCount * 3 * sizeof(ushort)));
        for (int c = 0; c < cap; c++)
            for (int i = 0; i < triangles.Length; i++)
                m.Indices[c * triangles.Length + i] = (ushort)(c * per + (triangles[i] < per ? triangles[i] : 0));
        Raylib.UploadMesh(ref m, true);
        _gpu = m;
        _capacity = cap;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_gpu);
        _capacity = 0;
    }
}
