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
/// <remarks>
/// What a software renderer spends its time on is shading pixels and setting up calls, so: a mesh wholly out of view
/// is not drawn; renderers whose material asks for instancing are drawn one call per mesh and look; and under a
/// software renderer the static scenery is drawn once per camera place into a picture (colour and depth) that later
/// frames copy instead of drawing it again. While the camera moves, the scenery is drawn every frame, as before.
/// </remarks>
internal sealed unsafe class RaylibRenderer : IFrameRenderer, IScreenReader, IDisposable
{
    readonly RaylibAssetCache _assets = new();
    readonly RaylibLitShader _shader = new();
    readonly RaylibDrawCalls _calls = new();
    readonly RaylibUiPainter _ui;
    readonly Rl.Texture2D _blob;
    readonly RaylibBackdrop? _backdrop;

    // Per-frame buckets, refilled from the component list.
    readonly List<MeshRenderer> _static = new();
    readonly List<MeshRenderer> _transparent = new();
    readonly Dictionary<InstanceLook, RaylibInstanceGroup> _groups = new();
    float[] _sortKeys = new float[16];
    MeshRenderer[] _sortItems = new MeshRenderer[16];
    readonly List<Renderer> _shadowCasters = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<ParticleSystem> _overlayParticles = new();
    ViewFrustum _view;
    BackdropKey _lastKey;

    /// <summary>One solid thing to draw: a renderer or an instanced group, with its place in the drawing order.</summary>
    struct Solid
    {
        public int Order, Seq;
        public MeshRenderer? Renderer;
        public RaylibInstanceGroup? Group;
        public bool IsStatic;
    }

    Solid[] _solids = new Solid[64];
    int _solidCount;

    /// <summary>Every draw call of the last frame: meshes, instanced groups, and the runs of raylib's shape and text batch
    /// (shadows, trails, particles, the interface); for benchmarks and the frame log.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Where the game's screen lies in the window (window pixels, y down); empty means the whole window.</summary>
    public PixelRect PlayArea { get; set; }
    /// <summary>The colour beside the play area when the window is wider than it.</summary>
    public Rl.Color Backdrop { get; set; } = new(14, 22, 20, 255);

    /// <param name="cacheScenery">Draw the static scenery once per camera place and copy it (software renderers without multisampling).</param>
    public RaylibRenderer(string? fontPath, string? boldFontPath, string? displayFontPath = null, bool cacheScenery = false)
    {
        if (!_shader.IsValid) Log.Error("The surface shaders did not compile; meshes are drawn with raylib's default shader");
        _ui = new RaylibUiPainter(_assets, _calls, new RaylibFont(fontPath, "regular"), new RaylibFont(boldFontPath, "bold"),
            new RaylibFont(displayFontPath ?? boldFontPath, "display"));
        _blob = RaylibAssetCache.MakeTexture(BlobPixels(64), 64, 64);
        if (cacheScenery) _backdrop = new RaylibBackdrop();
    }

    /// <summary>A soft dark disc fading to nothing at its rim.</summary>
    static byte[] BlobPixels(int size)
    {
        // Colour bytes stay zero, which makes the disc black; the loop writes just the fourth byte
        // of each pixel, its alpha.
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres are mapped to -1..1, so the disc touches the texture's edges and
                // the corners, where r exceeds 1, clamp to alpha 0.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - r, 0, 1);
                // Smoothstep flattens the slope at the centre and the rim, so no hard ring shows.
                // Halfway out, a = 0.5 stays 0.5 and is stored as 127.
                a = a * a * (3 - 2 * a);
                px[(y * size + x) * 4 + 3] = (byte)(a * 255);
            }
        return px;
    }

    enum SceneryWay { Draw, Fill, Copy }

    public void Draw(Engine engine)
    {
        Collect(engine);
        var cam = Camera.main;
        int winW = Raylib.GetScreenWidth(), winH = Raylib.GetScreenHeight();
        var area = PlayArea.Width > 0 && PlayArea.Height > 0 ? PlayArea : new PixelRect(0, 0, winW, winH);
        var sky = cam != null ? MathConvert.ToRl(cam.backgroundColor) : new Rl.Color(0, 0, 0, 255);
        bool boxed = area.X > 0 || area.Y > 0 || area.Width < winW || area.Height < winH;

        var way = SceneryWay.Draw;
        if (cam != null)
        {
            SetLight(engine);
            var rot = cam.transform.drawnRotation;
            _view = new ViewFrustum(cam.transform.drawnPosition, rot, cam.fieldOfView, area.Width / (float)Math.Max(1, area.Height),
                cam.nearClipPlane, cam.farClipPlane);
            way = ChooseSceneryWay(cam, area, sky);
        }

        if (boxed)
        {
            // The bars get the backdrop; the clear below is held to the play area by the scissor.
            Clear(Backdrop, depth: true);
            if (way == SceneryWay.Draw)
            {
                Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
                Clear(sky, depth: false);
                Raylib.EndScissorMode();
            }
        }
        // A copied picture fills the whole play area with its colour.
        else Clear(sky, depth: true, colour: way == SceneryWay.Draw);

        if (way == SceneryWay.Fill) FillBackdrop(cam!, area, sky);
        if (way != SceneryWay.Draw) FindDrawnRegions(cam!, area);
        if (way != SceneryWay.Draw && !_backdrop!.CopyTo(area, winH, _regions))
        {
            // The copy is not to be had here: this frame and every later one draw the scenery.
            way = SceneryWay.Draw;
            Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
            Clear(sky, depth: true);
            Raylib.EndScissorMode();
        }

        // Everything the game draws goes through the play area's viewport, which also clips it: interface
        // parked beyond the screen's edge (a panel waiting to slide in) never shows in the bars.
        UseViewport(area, winH);
        if (cam != null) Draw3D(cam, area, way == SceneryWay.Draw);
        // The bursts over the game's interface, under the layers that cover the game (the share sheet and its shade, an ad).
        _ui.Draw(engine, area.X, area.Y, ScreenCover.SortingOrder);
        if (cam != null && _overlayParticles.Count > 0) DrawOverlayParticles(cam, area);
        _ui.DrawRest();
        _calls.Flush();
        UseViewport(new PixelRect(0, 0, winW, winH), winH);
        LastDrawCalls = _calls.TakeFrame();
    }

    const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400;
    bool _glClear = OperatingSystem.IsLinux();

    /// <summary>
    /// Clears the window (within the scissor, when one is set). The depth goes with the stencil, unused as it is: the
    /// window's depth and stencil share each pixel's 32 bits, and a software renderer asked to keep the stencil
    /// rewrites them one by one (a fifth of a full-screen frame's work), where the two together are one fill.
    /// </summary>
    void Clear(Rl.Color c, bool depth, bool colour = true)
    {
        _calls.Flush();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        uint bits = (colour ? GlColorBufferBit : 0) | (depth ? GlDepthBufferBit | GlStencilBufferBit : 0);
        if (bits == 0) return;
        if (_glClear)
        {
            try { GlClear(bits); return; }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _glClear = false; }
        }
        // Where libGL cannot be named, raylib's own clear (colour and depth).
        Rlgl.ClearScreenBuffers();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    /// <summary>Whether the scenery is drawn as usual, drawn into its picture first, or copied from the picture it has.</summary>
    SceneryWay ChooseSceneryWay(Camera cam, PixelRect area, Rl.Color sky)
    {
        if (_backdrop == null || !_backdrop.IsUsable || _static.Count == 0) return SceneryWay.Draw;
        var key = KeyOf(cam, area, sky);
        bool still = key == _lastKey;
        _lastKey = key;
        if (_backdrop.IsFilled && _backdrop.Key == key) return SceneryWay.Copy;
        // A view that changes every frame (the camera's drift, its glide to the next place) is drawn as it goes;
        // the picture is made once the view has held for a frame.
        return still ? SceneryWay.Fill : SceneryWay.Draw;
    }

    BackdropKey KeyOf(Camera cam, PixelRect area, Rl.Color sky)
    {
        var t = cam.transform;
        return new BackdropKey(t.drawnPosition, t.drawnRotation, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, area.Width, area.Height,
            _lightDir, _lightColor, _ambient, (uint)(sky.R | sky.G << 8 | sky.B << 16 | sky.A << 24), ScenerySignature());
    }

    /// <summary>A hash of everything about the static renderers that shows: which they are, where, with which mesh and look.</summary>
    long ScenerySignature()
    {
        ulong h = 14695981039346656037UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        for (int i = 0; i < _static.Count; i++)
        {
            var mr = _static[i];
            Mix((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mr));
            Mix((ulong)mr.transform.Version);
            var mesh = mr.gameObject.GetComponent<MeshFilter>()?.mesh;
            Mix(mesh == null ? 0 : (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh) << 20 ^ (ulong)mesh.Version);
            var m = mr.material;
            if (m == null) { Mix(0); continue; }
            Mix((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m));
            Mix((ulong)m.color.GetHashCode());
            Mix(m.mainTexture == null ? 0 : (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.mainTexture) << 20 ^ (ulong)m.mainTexture.Version);
            Mix((ulong)m.mainTextureOffset.GetHashCode());
            Mix((ulong)m.mainTextureScale.GetHashCode());
            Mix(m.lit ? 1UL : 2UL);
        }
        return (long)h;
    }

    readonly DrawnRegions _regions = new();

    /// <summary>Where this frame draws over the scenery: everything but the scenery itself and the overlay bursts.</summary>
    void FindDrawnRegions(Camera cam, PixelRect area)
    {
        var t = cam.transform;
        _regions.Begin(_view, t.drawnPosition, t.drawnRotation, cam.fieldOfView, cam.nearClipPlane, area.Width, area.Height);
        for (int i = 0; i < _solidCount; i++)
        {
            ref var s = ref _solids[i];
            if (s.IsStatic) continue;
            if (s.Group != null)
            {
                foreach (var (mr, mesh) in s.Group.Members) _regions.AddMesh(mesh, mr.transform.drawnLocalToWorldMatrix);
            }
            else AddRegion(s.Renderer!);
        }
        foreach (var mr in _transparent) AddRegion(mr);
        foreach (var r in _shadowCasters)
        {
            var p = r.transform.drawnPosition;
            AddShadowRegion(r, p);
        }
        foreach (var trail in _trails)
        {
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < trail.Count; i++) { var p = trail.GetPoint(i).point; lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            AddBoxRegion(lo, hi, Math.Max(trail.startWidth, trail.endWidth));
        }
        foreach (var ps in _particles)
        {
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < ps.Alive; i++) { lo = Vector3.Min(lo, ps.Pos[i]); hi = Vector3.Max(hi, ps.Pos[i]); }
            AddBoxRegion(lo, hi, ps.startSize);
        }
    }

    void AddBoxRegion(Vector3 lo, Vector3 hi, float pad) => _regions.AddSphere((lo + hi) / 2, (hi - lo).Length() / 2 + pad);

    void AddRegion(MeshRenderer mr)
    {
        if (mr.gameObject.GetComponent<MeshFilter>()?.mesh is { } mesh) _regions.AddMesh(mesh, mr.transform.drawnLocalToWorldMatrix);
    }

    // As DrawShadows lays the blob: a square on the ground that widens as its object rises.
    void AddShadowRegion(Renderer r, Vector3 p)
    {
        float half = r.blobShadowSize * 0.5f * (1f + Math.Max(0f, p.Y) * 0.05f);
        _regions.AddSphere(new Vector3(p.X, 0.015f, p.Z), half * 1.5f);
    }

    /// <summary>Draws the static scenery into its picture, as the frame would draw it in the play area.</summary>
    void FillBackdrop(Camera cam, PixelRect area, Rl.Color sky)
    {
        _calls.Flush();
        if (!_backdrop!.BeginFill(area.Width, area.Height)) return;
        Rlgl.ClearColor(sky.R, sky.G, sky.B, sky.A);
        Rlgl.ClearScreenBuffers();
        BeginWorld(cam, area);
        Rlgl.EnableDepthTest();
        DrawSolids(scenery: true, rest: false);
        _calls.Flush();
        Raylib.EndMode3D();
        _backdrop.EndFill(_lastKey);
    }

    /// <summary>Points drawing at a window rectangle, with 2D coordinates of that rectangle (y down).</summary>
    void UseViewport(PixelRect r, int winH)
    {
        _calls.Flush();
        Rlgl.Viewport(r.X, winH - r.Bottom, r.Width, r.Height);
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, r.Width, r.Height, 0, 0, 1);
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void Collect(Engine engine)
    {
        _static.Clear(); _transparent.Clear(); _shadowCasters.Clear(); _trails.Clear(); _particles.Clear(); _overlayParticles.Clear();
        foreach (var g in _groups.Values) g.Members.Clear();
        Array.Clear(_solids, 0, _solidCount);
        _solidCount = 0;
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            switch (c)
            {
                case MeshRenderer mr when mr.isActiveAndEnabled:
                    var mat = mr.material;
                    if (mat is { transparent: true }) _transparent.Add(mr);
                    else if (mat is { enableInstancing: true } && mr.gameObject.GetComponent<MeshFilter>()?.mesh is { } mesh)
                    {
                        if (mr.gameObject.isStatic) _static.Add(mr);
                        Group(mr, mesh, mat);
                    }
                    else
                    {
                        bool still = mr.gameObject.isStatic;
                        if (still) _static.Add(mr);
                        AddSolid(new Solid { Order = mr.drawOrder, Renderer = mr, IsStatic = still });
                    }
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
        SortSolids();
    }

    void Group(MeshRenderer mr, Mesh mesh, Material mat)
    {
        bool still = mr.gameObject.isStatic;
        var look = new InstanceLook(mat.mainTexture, mat.color, mat.lit, mat.mainTextureScale, mat.lit && mesh.IsFaceted, still);
        if (!_groups.TryGetValue(look, out var group))
        {
            group = new RaylibInstanceGroup(look);
            _groups[look] = group;
        }
        if (group.Members.Count == 0) AddSolid(new Solid { Order = mr.drawOrder, Group = group, IsStatic = still });
        group.Members.Add((mr, mesh));
    }

    void AddSolid(Solid s)
    {
        if (_solidCount == _solids.Length) Array.Resize(ref _solids, _solids.Length * 2);
        s.Seq = _solidCount;
        _solids[_solidCount++] = s;
    }

    /// <summary>The solid things in drawing order: by order, then as they were collected (a stable insertion sort, allocation free).</summary>
    void SortSolids()
    {
        for (int i = 1; i < _solidCount; i++)
        {
            var s = _solids[i];
            int j = i - 1;
            while (j >= 0 && (_solids[j].Order > s.Order || _solids[j].Order == s.Order && _solids[j].Seq > s.Seq)) { _solids[j + 1] = _solids[j]; j--; }
            _solids[j + 1] = s;
        }
    }

    /// <summary>Draws the solid things in order: the static scenery only, or all but it, or everything.</summary>
    /// <remarks>Without blending: a solid surface covers what lies behind it, so mixing with it would only cost each
    /// pixel a read of the screen (a texture's alpha shows on transparent materials only).</remarks>
    void DrawSolids(bool scenery, bool rest)
    {
        _calls.Flush();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _solidCount; i++)
        {
            ref var s = ref _solids[i];
            if (s.IsStatic ? !scenery : !rest) continue;
            if (s.Group != null) s.Group.Draw(_assets, _shader, _view, _calls);
            else DrawRenderer(s.Renderer!);
        }
        _calls.Flush();
        Rlgl.EnableColorBlend();
    }

    Vector3 _lightDir, _lightColor, _ambient;

    void SetLight(Engine engine)
    {
        Light? light = null;
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Light l && l.isActiveAndEnabled) { light = l; break; }
        if (light != null)
        {
            var lc = light.color;
            _lightDir = Vector3.Normalize(light.transform.forward);
            _lightColor = new Vector3(lc.r, lc.g, lc.b) * light.intensity;
            _ambient = new Vector3(light.ambient.r, light.ambient.g, light.ambient.b);
        }
        else
        {
            _lightDir = -Vector3.UnitY;
            _lightColor = Vector3.Zero;
            _ambient = Vector3.One;
        }
        _shader.SetLight(_lightDir, _lightColor, _ambient);
    }

    void Draw3D(Camera cam, PixelRect area, bool drawScenery)
    {
        BeginWorld(cam, area);
        var tr = cam.transform;
        var pos = tr.drawnPosition;
        var camRot = tr.drawnRotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(-Vector3.UnitX, camRot);
        Rlgl.EnableDepthTest();

        DrawSolids(scenery: drawScenery, rest: true);

        // Everything see-through is drawn after the solid world, without writing depth.
        _calls.Flush();
        Rlgl.DisableDepthMask();
        DrawShadows();
        DrawTransparent(pos, fwd);
        Rlgl.DisableBackfaceCulling();
        DrawTrails(pos);
        DrawParticles(_particles, right, up);
        _calls.Flush();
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
        _calls.Flush();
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
        _calls.Flush();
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
        var world = mr.transform.drawnLocalToWorldMatrix;
        // Wholly out of view: no call, no vertices.
        if (!_view.Sees(mf.mesh, world)) return;
        if (!_assets.TryGetMesh(mf.mesh, out var gpu)) return;
        var mat = mr.material;
        var surface = mat != null
            ? _shader.SetSurface(_assets.GetTexture(mat.mainTexture), MathConvert.ToRl(mat.color), mat.mainTextureScale, mat.mainTextureOffset, mat.lit, mf.mesh.IsFaceted)
            : _shader.SetSurface(_assets.WhiteTexture, new Rl.Color(255, 0, 255, 255), Vector2.One, Vector2.Zero, true);
        Raylib.DrawMesh(gpu, surface, MathConvert.ToRl(world));
        _calls.Mesh();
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
        }
        Rlgl.SetTexture(0);
    }

    public void AfterFrame(Engine engine)
    {
        var paths = ScreenCapture.Take();
        if (paths.Length == 0) return;
        _calls.Flush();
        // The game's own captures show its screen, not the bars beside it.
        foreach (var path in paths) SaveScreen(path, PlayArea);
    }

    /// <summary>
    /// Raylib picks the encoder from this extension and reads it as a C string, hence the closing
    /// zero byte.
    /// </summary>
    static readonly byte[] PngType = ".png\0"u8.ToArray();

    /// <summary>The game's screen as drawn: the play area, which is what <see cref="Screen"/> measures and the game's
    /// captures read by its coordinates (a capture of the window's corner was a capture of whatever lay beside it).</summary>
    public (byte[] rgba, int width, int height)? ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Width <= 0 || img.Height <= 0 || img.Data == null) return null;
            var a = PlayArea;
            if (a.Width > 0 && a.Height > 0 && (a.Width < img.Width || a.Height < img.Height))
                Raylib.ImageCrop(&img, new Rl.Rectangle(a.X, a.Y, Math.Min(a.Width, img.Width - a.X), Math.Min(a.Height, img.Height - a.Y)));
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
        // Native code will read width * height * 4 bytes from the array, so a shorter one is
        // refused: 100x50 needs 20000 bytes.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        // Pinned for the whole call, because the image merely borrows the array's address. For the
        // same reason it is not unloaded afterwards.
        fixed (byte* p = rgba)
        fixed (byte* type = PngType)
        {
            var img = new Rl.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (data == null) return null;
            // The encoded bytes belong to raylib's allocator, so they are copied out and then
            // freed with MemFree, even if the copy throws.
            try { return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null; }
            finally { Raylib.MemFree(data); }
        }
    }

    /// <summary>Writes what is on the screen now as a PNG (whatever the file's extension); false (logged) when it could not.</summary>
    public static bool SaveScreen(string path, PixelRect crop = default)
    {
        // The path is resolved before the screen is read, so a malformed one costs no read-back.
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Exception(ex, $"Screenshot not saved: bad path '{path}'");
            return false;
        }
        // Reads the framebuffer as it stands; quads still queued are not in it, which is why
        // AfterFrame flushes first.
        var img = Raylib.LoadImageFromScreen();
        // An empty crop, or one at least as large as the picture both ways, keeps the full image.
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
            // Missing folders are created. Input/output and access errors are logged and give
            // false; other exceptions pass to the caller.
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

    /// <summary>
    /// Gathers the meshes and textures still in use, then lets the cache free the rest. Inactive
    /// components count as users too, so hidden objects keep their assets; destroyed ones do not.
    /// </summary>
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
                // The patterns match non-null assets alone, so an empty mesh, texture or sprite
                // slot adds nothing to the sets.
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
        _backdrop?.Dispose();
        foreach (var g in _groups.Values) g.Dispose();
        _calls.Dispose();
        Raylib.UnloadTexture(_blob);
        _shader.Dispose();
        _assets.Dispose();
    }
}
