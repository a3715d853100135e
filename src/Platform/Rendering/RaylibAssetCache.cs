/*
 * Turns engine meshes and textures into raylib ones, uploading each on its first request and
 * answering later requests from two dictionaries. Each entry remembers the Version it was uploaded
 * at, and a mismatch at the next lookup brings the GPU copy up to date. Empty meshes and failed
 * textures are entered too, so they are not tried again at every lookup. Release drops entries the
 * caller no longer lists, and Dispose drops them all; both need the window's GL context still
 * open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>
/// GPU copies of meshes and textures, made on first use and kept per instance; a changed
/// <c>Version</c> re-uploads. Lives as long as the window.
/// </summary>
internal sealed unsafe class RaylibAssetCache : IDisposable
{
    sealed class GpuMesh { public Rl.Mesh Mesh; public int Version; }
    sealed class GpuTexture { public Rl.Texture2D Texture; public int Version; public bool Failed; }

    /// <summary>
    /// Mesh keys compare by reference, and the dictionary keeps each mesh reachable until Release
    /// or Dispose removes it.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    readonly Dictionary<Texture2D, GpuTexture> _textures = new();
    /// <summary>
    /// Outlives the cache entries, so a texture that fails again after a version change or a
    /// Release is not logged twice.
    /// </summary>
    readonly HashSet<Texture2D> _loggedFailures = new();

    public Rl.Texture2D WhiteTexture { get; }

    public RaylibAssetCache()
    {
        // Borrows the default texture rlgl creates with the window, so the window must be open
        // first. The cache does not own it, which is why failed entries are never unloaded.
        WhiteTexture = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The uploaded mesh, or false for a mesh with nothing to draw.</summary>
    public bool TryGetMesh(Mesh mesh, out Rl.Mesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var m))
        {
            // An empty mesh is found here as a zeroed struct and gives false without another
            // upload.
            if (m.Version == mesh.Version) { gpu = m.Mesh; return m.Mesh.VertexCount > 0; }
            Raylib.UnloadMesh(m.Mesh);
            _meshes.Remove(mesh);
        }
        var up = new GpuMesh { Mesh = Upload(mesh), Version = mesh.Version };
        _meshes[mesh] = up;
        gpu = up.Mesh;
        return gpu.VertexCount > 0;
    }

    static Rl.Mesh Upload(Mesh src)
    {
        int n = src.vertices.Length;
        // The zeroed struct has VertexCount 0, the mark by which the rest of the class knows there
        // is nothing to draw or unload.
        if (n == 0 || src.triangles.Length < 3) return default;
        // Integer division drops an incomplete last triangle: 7 indices give 2 triangles, and only
        // 6 are copied.
        var m = new Rl.Mesh { VertexCount = n, TriangleCount = src.triangles.Length / 3 };
        // raylib frees these with its own allocator when the mesh unloads.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(m.TriangleCount * 3 * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var v = src.vertices[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            // Normals and texture coordinates may be shorter than the vertices; the missing ones
            // point up or read the texture's origin.
            var nn = i < src.normals.Length ? src.normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var uv = i < src.uv.Length ? src.uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
        }
        // An index past the last vertex becomes 0, so the GPU never reads beyond the vertex
        // buffer.
        for (int i = 0; i < m.TriangleCount * 3; i++)
            m.Indices[i] = src.triangles[i] < n ? src.triangles[i] : (ushort)0;
        // Writes the GPU buffer ids into m, so it must run before m is returned and stored. False
        // asks for buffers not meant to be updated.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The uploaded texture; the white texture when it cannot be loaded (logged once).</summary>
    public Rl.Texture2D GetTexture(Texture2D? tex)
    {
        if (tex == null) return WhiteTexture;
        if (_textures.TryGetValue(tex, out var t))
        {
            if (t.Version == tex.Version) return t.Failed ? WhiteTexture : t.Texture;
            t.Version = tex.Version;
            // A texture loaded from a file has no Pixels, so a new version of it goes through a
            // full reload below.
            if (!t.Failed && tex.Pixels != null && t.Texture.Width == tex.width && t.Texture.Height == tex.height)
            {
                // Same size: new pixels into the same GPU texture, no reallocation.
                fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(t.Texture, p);
                // The smaller levels still hold the old picture until they are rebuilt from the
                // new pixels.
                if (t.Texture.Mipmaps > 1) Raylib.GenTextureMipmaps(ref t.Texture);
                return t.Texture;
            }
            if (!t.Failed) Raylib.UnloadTexture(t.Texture);
            _textures.Remove(tex);
        }
        // A failure is stored with its version, so loading is tried again only once Version
        // changes or the entry is released.
        var up = new GpuTexture { Version = tex.Version };
        up.Texture = Load(tex, out up.Failed);
        _textures[tex] = up;
        return up.Failed ? WhiteTexture : up.Texture;
    }

    Rl.Texture2D Load(Texture2D tex, out bool failed)
    {
        failed = false;
        Rl.Texture2D gpu;
        if (tex.Pixels != null)
        {
            fixed (byte* p = tex.Pixels)
            {
                // The image only borrows the pinned array, so it must not be unloaded through
                // raylib; the upload finishes before the pin ends.
                var img = new Rl.Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        else if (tex.FilePath != null && File.Exists(tex.FilePath))
        {
            gpu = Raylib.LoadTexture(tex.FilePath);
        }
        else gpu = default;

        // Id 0 covers both a texture with no usable source and an upload raylib could not do.
        if (gpu.Id == 0)
        {
            failed = true;
            if (_loggedFailures.Add(tex)) Log.Warning($"Texture '{tex.name}' could not be loaded ({tex.FilePath ?? "pixels"}); drawn plain");
            return gpu;
        }
        // A power of two shares no bit with the number below it: 256 & 255 is 0, but 100 & 99 is
        // 96. Other sizes, and textures one pixel wide, get no mipmaps and plain bilinear
        // filtering.
        bool pot = (gpu.Width & (gpu.Width - 1)) == 0 && (gpu.Height & (gpu.Height - 1)) == 0;
        if (pot && gpu.Width > 1)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, tex.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>Frees the GPU copies that none of the given meshes and textures needs.</summary>
    public int Release(HashSet<Mesh> liveMeshes, HashSet<Texture2D> liveTextures)
    {
        // Counts removed entries, including empty meshes and failed textures that held no GPU
        // memory.
        int freed = 0;
        // Looping over a copy lets entries be removed from the dictionary on the way.
        foreach (var kv in _meshes.ToArray())
        {
            if (liveMeshes.Contains(kv.Key)) continue;
            if (kv.Value.Mesh.VertexCount > 0) Raylib.UnloadMesh(kv.Value.Mesh);
            _meshes.Remove(kv.Key);
            freed++;
        }
        foreach (var kv in _textures.ToArray())
        {
            if (liveTextures.Contains(kv.Key)) continue;
            if (!kv.Value.Failed) Raylib.UnloadTexture(kv.Value.Texture);
            _textures.Remove(kv.Key);
            freed++;
        }
        return freed;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) if (m.Mesh.VertexCount > 0) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in _textures.Values) if (!t.Failed) Raylib.UnloadTexture(t.Texture);
        _meshes.Clear();
        _textures.Clear();
    }

    /// <summary>A texture made from RGBA8 pixels now (for the renderer's own pictures such as the shadow blob).</summary>
    public static Rl.Texture2D MakeTexture(byte[] rgba, int w, int h)
    {
        // The result is not entered in the cache, so the caller must unload it. The array must
        // hold w * h * 4 bytes: 16384 for 64 by 64.
        fixed (byte* p = rgba)
        {
            var img = new Rl.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, Rl.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, Rl.TextureWrap.Clamp);
            return t;
        }
    }
}
