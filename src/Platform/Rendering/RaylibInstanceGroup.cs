using System.Numerics;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>
/// Renderers of one look, drawn in one call: each frame the ones in view are written, already in their world places
/// and with their own texture offsets, triangle by triangle into one buffer on the GPU, and drawn with the surface
/// shaders as a single mesh. They keep their own transforms, meshes and materials; only the drawing is shared.
/// </summary>
internal sealed unsafe class RaylibInstanceGroup(InstanceLook look) : IDisposable
{
    public readonly InstanceLook Look = look;
    /// <summary>This frame's renderers of the look, with their meshes.</summary>
    public readonly List<(MeshRenderer Renderer, Mesh Mesh)> Members = new();
    Rl.Mesh _gpu;
    int _capacity;

    /// <param name="only">When given, only these of the members are drawn.</param>
    public void Draw(RaylibAssetCache assets, RaylibLitShader shader, in ViewFrustum view, RaylibDrawCalls calls, HashSet<MeshRenderer>? only = null)
    {
        int need = 0;
        foreach (var (_, mesh) in Members) need += mesh.triangles.Length;
        if (need == 0) return;
        Ensure(need);
        int written = 0;
        foreach (var (r, mesh) in Members)
        {
            if (only != null && !only.Contains(r)) continue;
            var m = r.transform.drawnLocalToWorldMatrix;
            if (!view.Sees(mesh, m)) continue;
            written = Write(written, mesh, m, r.material!.mainTextureOffset);
        }
        if (written == 0) return;
        Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices, written * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 1, _gpu.TexCoords, written * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals, written * 3 * sizeof(float), 0);
        var part = _gpu;
        part.VertexCount = written;
        part.TriangleCount = written / 3;
        var surface = shader.SetSurface(assets.GetTexture(Look.Texture), MathConvert.ToRl(Look.Color), Vector2.One, Vector2.Zero, Look.Lit, Look.Faceted);
        Raylib.DrawMesh(part, surface, Matrix4x4.Identity);
        calls.Mesh();
    }

    /// <summary>Writes the mesh's triangles, corner by corner, from vertex <paramref name="at"/> on; returns where the next goes.</summary>
    int Write(int at, Mesh src, in Matrix4x4 world, Vector2 offset)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        var scale = Look.UvScale;
        var tris = src.triangles;
        int n = src.vertices.Length;
        for (int i = 0; i < tris.Length; i++, at++)
        {
            int v = tris[i] < n ? tris[i] : 0;
            var p = Vector3.Transform(src.vertices[v], world);
            var nn = v < src.normals.Length ? Vector3.Normalize(Vector3.TransformNormal(src.normals[v], normalM)) : Vector3.UnitY;
            // The surface shader's own texture transform, done here so each keeps its offset.
            var uv = (v < src.uv.Length ? src.uv[v] : Vector2.Zero) * scale + offset;
            int k = at * 3;
            _gpu.Vertices[k] = p.X; _gpu.Vertices[k + 1] = p.Y; _gpu.Vertices[k + 2] = p.Z;
            _gpu.Normals[k] = nn.X; _gpu.Normals[k + 1] = nn.Y; _gpu.Normals[k + 2] = nn.Z;
            _gpu.TexCoords[at * 2] = uv.X; _gpu.TexCoords[at * 2 + 1] = uv.Y;
        }
        return at;
    }

    /// <summary>Room on the GPU for <paramref name="corners"/> triangle corners (no index buffer: each corner is written).</summary>
    void Ensure(int corners)
    {
        if (corners <= _capacity) return;
        int cap = Math.Max(corners, _capacity * 2);
        if (_capacity > 0) Raylib.UnloadMesh(_gpu);
        var m = new Rl.Mesh { VertexCount = cap, TriangleCount = cap / 3 };
        // raylib frees these with its own allocator when the mesh unloads.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(cap * 2 * sizeof(float)));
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
