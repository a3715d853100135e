using System.Numerics;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Stumpvale.Platform;

/// <summary>
/// Draws the world with the main camera (meshes with our lit shader, blob shadows, trails, particles), then every
/// canvas. Needs an open raylib window; the host calls BeginDrawing and EndDrawing around the frame.
/// Steady-state frames allocate nothing: lists are reused and GPU copies are cached per asset.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameRenderer, IScreenReader, IDisposable
{
    readonly RaylibAssetCache _assets = new();
    readonly RaylibLitShader _shader = new();
    readonly RaylibUiPainter _ui;
    readonly Rl.Texture2D _blob;

    // Per-frame buckets, refilled from the component list.
    readonly List<MeshRenderer> _opaque = new();
    readonly List<MeshRenderer> _transparent = new();
    float[] _sortKeys = new float[16];
    MeshRenderer[] _sortItems = new MeshRenderer[16];
    readonly List<Renderer> _shadowCasters = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<ParticleSystem> _overlayParticles = new();

    /// <summary>Draw calls of the last frame's world (meshes, shadows, trails, particle systems); for benchmarks.</summary>
    public int LastMeshDraws { get; private set; }
    /// <summary>Every draw call of the last frame, the interface's included; for benchmarks and the frame log.</summary>
    public int LastDrawCalls => LastMeshDraws;

    /// <summary>Where the game's screen lies in the window (window pixels, y down); empty means the whole window.</summary>
    public PixelRect PlayArea { get; set; }
    /// <summary>The colour beside the play area when the window is wider than it.</summary>
    public Rl.Color Backdrop { get; set; } = new(14, 22, 20, 255);

    public RaylibRenderer(string? fontPath, string? boldFontPath, string? displayFontPath = null)
    {
        if (!_shader.IsValid) Log.Error("The lit shader did not compile; meshes are drawn with raylib's default shader");
        _ui = new RaylibUiPainter(_assets, new RaylibFont(fontPath, "regular"), new RaylibFont(boldFontPath, "bold"),
            new RaylibFont(displayFontPath ?? boldFontPath, "display"));
        _blob = RaylibAssetCache.MakeTexture(BlobPixels(64), 64, 64);
    }

    /// <summary>A soft dark disc fading to nothing at its rim.</summary>
    static byte[] BlobPixels(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - r, 0, 1);
                a = a * a * (3 - 2 * a);
                px[(y * size + x) * 4 + 3] = (byte)(a * 255);
            }
        return px;
    }

    public void Draw(Engine engine)
    {
        Collect(engine);
        var cam = Camera.main;
        int winW = Raylib.GetScreenWidth(), winH = Raylib.GetScreenHeight();
        var area = PlayArea.Width > 0 && PlayArea.Height > 0 ? PlayArea : new PixelRect(0, 0, winW, winH);
        var sky = cam != null ? MathConvert.ToRl(cam.backgroundColor) : new Rl.Color(0, 0, 0, 255);
        bool boxed = area.X > 0 || area.Y > 0 || area.Width < winW || area.Height < winH;
        if (boxed)
        {
            // The bars get the backdrop; the clear below is held to the play area by the scissor.
            Raylib.ClearBackground(Backdrop);
            Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
            Raylib.ClearBackground(sky);
            Raylib.EndScissorMode();
        }
        else Raylib.ClearBackground(sky);

        // Everything the game draws goes through the play area's viewport, which also clips it: interface
        // parked beyond the screen's edge (a panel waiting to slide in) never shows in the bars.
        UseViewport(area, winH);
        if (cam != null) Draw3D(cam, engine, area);
        _ui.Draw(engine, area.X, area.Y);
        if (cam != null && _overlayParticles.Count > 0) DrawOverlayParticles(cam, area);
        Rlgl.DrawRenderBatchActive();
        UseViewport(new PixelRect(0, 0, winW, winH), winH);
    }

    /// <summary>Points drawing at a window rectangle, with 2D coordinates of that rectangle (y down).</summary>
    static void UseViewport(PixelRect r, int winH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(r.X, winH - r.Bottom, r.Width, r.Height);
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, r.Width, r.Height, 0, 0, 1);
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void Collect(Engine engine)
    {
        _opaque.Clear(); _transparent.Clear(); _shadowCasters.Clear(); _trails.Clear(); _particles.Clear(); _overlayParticles.Clear();
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            switch (c)
            {
                case MeshRenderer mr when mr.isActiveAndEnabled:
                    if (mr.material is { transparent: true }) _transparent.Add(mr); else _opaque.Add(mr);
                    if (mr.castBlobShadow) _shadowCasters.Add(mr);
                    break;
                case Renderer r when r.isActiveAndEnabled && r.castBlobShadow:
                    _shadowCasters.Add(r);
                    break;
                case TrailRenderer tr when tr.isActiveAndEnabled && tr.Count > 1:
                    _trails.Add(tr);
                    break;
                case ParticleSystem ps when ps.isActiveAndEnabled && ps.Alive > 0:
                    (ps.drawOverInterface ? _overlayParticles : _particles).Add(ps);
                    break;
            }
        }
    }

    static Light? FindLight(Engine engine)
    {
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Light l && l.isActiveAndEnabled) return l;
        return null;
    }

    void Draw3D(Camera cam, Engine engine, PixelRect area)
    {
        BeginWorld(cam, area);
        var tr = cam.transform;
        var pos = tr.drawnPosition;
        var camRot = tr.drawnRotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(-Vector3.UnitX, camRot);
        Rlgl.EnableDepthTest();

        var light = FindLight(engine);
        if (light != null)
        {
            var lc = light.color;
            _shader.SetLight(Vector3.Normalize(light.transform.forward), new Vector3(lc.r, lc.g, lc.b) * light.intensity,
                new Vector3(light.ambient.r, light.ambient.g, light.ambient.b));
        }
        else _shader.SetLight(-Vector3.UnitY, Vector3.Zero, Vector3.One);

        LastMeshDraws = 0;
        for (int i = 0; i < _opaque.Count; i++) DrawRenderer(_opaque[i]);

        // Everything see-through is drawn after the solid world, without writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawShadows();
        DrawTransparent(pos, fwd);
        Rlgl.DisableBackfaceCulling();
        DrawTrails(pos);
        DrawParticles(_particles, right, up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();
    }

    /// <summary>The camera's view again after the interface, with no depth test, so these bursts lie over every canvas.</summary>
    void DrawOverlayParticles(Camera cam, PixelRect area)
    {
        BeginWorld(cam, area);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var rot = cam.transform.drawnRotation;
        DrawParticles(_overlayParticles, Vector3.Transform(-Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    void BeginWorld(Camera cam, PixelRect area)
    {
        // The camera as drawn: between physics steps when it moves with them.
        var tr = cam.transform;
        var pos = tr.drawnPosition;
        var rot = tr.drawnRotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        // As BeginMode3D, but with the play area's shape: raylib would take the whole window's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = cam.nearClipPlane * Math.Tan(cam.fieldOfView * 0.5 * Math.PI / 180.0);
        double right = top * area.Width / Math.Max(1, area.Height);
        Rlgl.Frustum(-right, right, -top, top, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Rl.Raymath.MatrixLookAt(pos, pos + fwd, up));
    }

    void DrawRenderer(MeshRenderer mr)
    {
        var mf = mr.gameObject.GetComponent<MeshFilter>();
        if (mf?.mesh == null) return;
        if (!_assets.TryGetMesh(mf.mesh, out var gpu)) return;
        var mat = mr.material;
        if (mat != null)
            _shader.SetSurface(_assets.GetTexture(mat.mainTexture), MathConvert.ToRl(mat.color), mat.mainTextureScale, mat.mainTextureOffset, mat.lit);
        else
            _shader.SetSurface(_assets.WhiteTexture, new Rl.Color(255, 0, 255, 255), Vector2.One, Vector2.Zero, true);
        Raylib.DrawMesh(gpu, _shader.Material, MathConvert.ToRl(mr.transform.drawnLocalToWorldMatrix));
        LastMeshDraws++;
    }

    void DrawTransparent(Vector3 camPos, Vector3 camFwd)
    {
        int n = _transparent.Count;
        if (n == 0) return;
        if (_sortKeys.Length < n) { _sortKeys = new float[n * 2]; _sortItems = new MeshRenderer[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            var mr = _transparent[i];
            // Far first: negative depth sorts ascending.
            _sortKeys[i] = -Vector3.Dot(mr.transform.drawnPosition - camPos, camFwd);
            _sortItems[i] = mr;
        }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        for (int i = 0; i < n; i++) DrawRenderer(_sortItems[i]);
        Array.Clear(_sortItems, 0, n);
    }

    void DrawShadows()
    {
        if (_shadowCasters.Count == 0) return;
        Rlgl.SetTexture(_blob.Id);
        for (int i = 0; i < _shadowCasters.Count; i++)
        {
            var r = _shadowCasters[i];
            var p = r.transform.drawnPosition;
            // Fainter and wider as the object rises.
            float height = Math.Max(0f, p.Y);
            float fade = Math.Clamp(1f - height / 12f, 0.15f, 1f);
            float half = r.blobShadowSize * 0.5f * (1f + height * 0.05f);
            byte a = (byte)(150 * fade);
            const float y = 0.015f;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Rl.DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, a);
            Rlgl.Normal3f(0, 1, 0);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - half, y, p.Z - half);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - half, y, p.Z + half);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + half, y, p.Z + half);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + half, y, p.Z - half);
            Rlgl.End();
            LastMeshDraws++;
        }
        Rlgl.SetTexture(0);
    }

    void DrawTrails(Vector3 camPos)
    {
        if (_trails.Count == 0) return;
        Rlgl.SetTexture(_assets.WhiteTexture.Id);
        for (int t = 0; t < _trails.Count; t++)
        {
            var trail = _trails[t];
            int n = trail.Count;
            float life = Math.Max(1e-3f, trail.time);
            Vector3 prevL = default, prevR = default;
            Rl.Color prevC = default;
            for (int i = 0; i < n; i++)
            {
                var (p, age) = trail.GetPoint(i);
                var before = trail.GetPoint(Math.Max(0, i - 1)).point;
                var after = trail.GetPoint(Math.Min(n - 1, i + 1)).point;
                var along = after - before;
                var toCam = camPos - p;
                var side = Vector3.Cross(along, toCam);
                float len = side.Length();
                side = len > 1e-6f ? side / len : Vector3.UnitX;
                // Newest point is 0 years old: start colour and width there.
                float k = Math.Clamp(age / life, 0f, 1f);
                float w = (trail.startWidth + (trail.endWidth - trail.startWidth) * k) * 0.5f;
                var c = MathConvert.ToRl(Color.Lerp(trail.startColor, trail.endColor, k));
                var l = p - side * w;
                var r = p + side * w;
                if (i > 0)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(Rl.DrawMode.Quads);
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A);
                    Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                    Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.Vertex3f(r.X, r.Y, r.Z);
                    Rlgl.Vertex3f(l.X, l.Y, l.Z);
                    Rlgl.End();
                }
                prevL = l; prevR = r; prevC = c;
            }
            LastMeshDraws++;
        }
        Rlgl.SetTexture(0);
    }

    void DrawParticles(List<ParticleSystem> systems, Vector3 camRight, Vector3 camUp)
    {
        if (systems.Count == 0) return;
        Rlgl.SetTexture(_assets.WhiteTexture.Id);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var palette = ps.palette;
            float life = Math.Max(1e-3f, ps.lifetime);
            for (int i = 0; i < ps.Alive; i++)
            {
                float k = ps.Age[i] / life;
                var col = palette.Length == 0 ? Color.white : palette[ps.ColorIndex[i] % palette.Length];
                // Fade out over the last third of a particle's life.
                float alpha = col.a * Math.Clamp((1f - k) * 3f, 0f, 1f);
                var c = MathConvert.ToRl(col.WithAlpha(alpha));
                float h = ps.startSize * 0.5f;
                var p = ps.Pos[i];
                var rx = camRight * h;
                var uy = camUp * h;
                var a = p - rx - uy; var b = p + rx - uy; var d = p - rx + uy; var e = p + rx + uy;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(Rl.DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.Vertex3f(e.X, e.Y, e.Z);
                Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.End();
            }
            LastMeshDraws++;
        }
        Rlgl.SetTexture(0);
    }

    public void AfterFrame(Engine engine)
    {
        var paths = ScreenCapture.Take();
        if (paths.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        // The game's own captures show its screen, not the bars beside it.
        foreach (var path in paths) SaveScreen(path, PlayArea);
    }

    static readonly byte[] PngType = ".png\0"u8.ToArray();

    public (byte[] rgba, int width, int height)? ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Width <= 0 || img.Height <= 0 || img.Data == null) return null;
            if (img.Format != Rl.PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, Rl.PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return (px, img.Width, img.Height);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>A picture as PNG bytes; null when it could not be encoded.</summary>
    public static byte[]? EncodePng(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        fixed (byte* p = rgba)
        fixed (byte* type = PngType)
        {
            var img = new Rl.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (data == null) return null;
            try { return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null; }
            finally { Raylib.MemFree(data); }
        }
    }

    /// <summary>Writes what is on the screen now as a PNG (whatever the file's extension); false (logged) when it could not.</summary>
    public static bool SaveScreen(string path, PixelRect crop = default)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Exception(ex, $"Screenshot not saved: bad path '{path}'");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        if (crop.Width > 0 && crop.Height > 0 && (crop.Width < img.Width || crop.Height < img.Height))
            Raylib.ImageCrop(&img, new Rl.Rectangle(crop.X, crop.Y, crop.Width, crop.Height));
        byte[]? png = null;
        int size = 0;
        fixed (byte* type = PngType)
        {
            byte* data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (data != null && size > 0) png = new ReadOnlySpan<byte>(data, size).ToArray();
            if (data != null) Raylib.MemFree(data);
        }
        Raylib.UnloadImage(img);
        if (png == null) { Log.Error($"Screenshot not saved to {full}: the picture could not be encoded"); return false; }
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, png);
            Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Exception(ex, $"Screenshot not saved to {full}");
            return false;
        }
    }

    public void ReleaseUnusedAssets()
    {
        var meshes = new HashSet<Mesh>();
        var textures = new HashSet<Texture2D>();
        var engine = Engine.Current;
        foreach (var c in engine.AllComponents)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case MeshFilter { mesh: { } m }: meshes.Add(m); break;
                case Renderer { material.mainTexture: { } t }: textures.Add(t); break;
                case Image { sprite: { } s }: textures.Add(s.texture); break;
            }
        }
        int freed = _assets.Release(meshes, textures);
        _ui.ForgetUnused();
        if (freed > 0) Log.Info($"Released {freed} unused GPU assets");
    }

    public void Dispose()
    {
        _ui.Dispose();
        Raylib.UnloadTexture(_blob);
        _shader.Dispose();
        _assets.Dispose();
    }
}
