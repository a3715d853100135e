using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>The ground, pitch, boundary, stands and crowd around a wicket at the world origin; the far wicket at z = 20.12.</summary>
public static class Stadium
{
    public sealed record Parts(IReadOnlyList<MeshRenderer> Crowds, Vector2 CrowdSheet);

    /// <summary>The ground's centre: the wicket at the origin is near one end of a pitch that runs along +z.</summary>
    public static readonly Vector3 Centre = new(0, 0, 10);
    public const float BoundaryRadius = 65f, BoardRadius = 67f, StandRadius = 70f, SkyRadius = 420f;
    public const float FarWicketZ = 20.12f, CreaseOffset = 1.22f;
    public const int CrowdCols = 2, CrowdRows = 4, CrowdVariants = 3;
    /// <summary>What the camera should clear to: the colour of the sky at the horizon.</summary>
    public static readonly Color SkyColor = Col.Rgb(150, 196, 236);

    static readonly string[] Brands = ["ZAPCOLA", "WILLOWCO", "FLYBAIL", "KRAKEN TEA", "OVERTIME", "STUMPVALE", "BOUNCER", "DUSKBANK"];

    static readonly Lazy<Texture2D> _grass = new(DrawGrass), _pitch = new(DrawPitch), _boards = new(DrawBoards), _stand = new(DrawStand),
        _sky = new(DrawSky), _lamp = new(DrawLamps), _screen = new(DrawScreen), _sight = new(DrawSightScreen);
    static readonly Lazy<Texture2D>[] _crowd = Once.Each(CrowdVariants, DrawCrowd);
    static Mesh? _standMesh, _boardMesh, _ropeMesh, _creaseMesh, _skyMesh, _circleMesh;

    public static Texture2D Grass => _grass.Value;
    public static Texture2D Pitch => _pitch.Value;
    public static Texture2D Boards => _boards.Value;
    public static Texture2D StandTex => _stand.Value;
    public static Texture2D Sky => _sky.Value;
    public static Texture2D Lamps => _lamp.Value;
    public static Texture2D BigScreen => _screen.Value;
    public static Texture2D SightScreenTex => _sight.Value;
    public static Texture2D CrowdSheetTexture(int variant) => _crowd[variant].Value;

    public static IEnumerable<(string Name, Func<Texture2D> Make)> Textures()
    {
        yield return ("grass", () => Grass);
        yield return ("pitch", () => Pitch);
        yield return ("boards", () => Boards);
        yield return ("stand", () => StandTex);
        yield return ("sky", () => Sky);
        yield return ("lamps", () => Lamps);
        yield return ("screen", () => BigScreen);
        yield return ("sightscreen", () => SightScreenTex);
        for (int i = 0; i < CrowdVariants; i++) { int k = i; yield return ($"crowd_{k}", () => CrowdSheetTexture(k)); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Parts Build()
    {
        // A match started without the splash (straight from the command line) draws its pictures here, in parallel.
        ArtWarmup.DrawMatchPictures();
        var root = new GameObject("Stadium").transform;
        // Ground: 10 m tiles of mown stripes running along the pitch.
        var grass = SceneKit.Mat("Grass", Color.white, Grass);
        grass.mainTextureScale = new Vector2(24, 24);
        SceneKit.Shape("Ground", SceneKit.PlaneMesh, grass, Centre, new Vector3(240, 1, 240), root);
        SceneKit.Shape("Pitch", SceneKit.PlaneMesh, SceneKit.Mat("PitchMat", Color.white, Pitch), new Vector3(0, 0.01f, 10), new Vector3(3, 1, 24), root);
        Shape("Creases", _creaseMesh ??= CreaseMesh(), SceneKit.Mat("CreaseMat", Col.Rgb(250, 250, 246)), Vector3.Zero, root);

        // The fielding circle: white dashes 30 m round the middle of the pitch.
        Shape("FieldingCircle", _circleMesh ??= CircleMesh(), SceneKit.Mat("CircleMat", Col.Rgb(244, 244, 240)), new Vector3(0, 0, FarWicketZ / 2), root);

        // The decorative far wicket.
        var stumpMat = SceneKit.Mat("FarStumps", Color.white, StumpDesigns.Texture(0));
        // Repeated pieces (the far wicket's, the floodlights', the sight screens) are drawn a call per mesh and look.
        stumpMat.enableInstancing = true;
        for (int i = -1; i <= 1; i++)
            SceneKit.Shape($"FarStump_{i + 1}", SceneKit.CylinderMesh, stumpMat, new Vector3(i * 0.114f, 0.355f, FarWicketZ), new Vector3(0.036f, 0.71f, 0.036f), root);
        for (int i = 0; i < 2; i++)
        {
            var bail = SceneKit.Shape($"FarBail_{i}", SceneKit.CylinderMesh, stumpMat, new Vector3((i - 0.5f) * 0.114f, 0.72f, FarWicketZ), new Vector3(0.022f, 0.11f, 0.022f), root);
            bail.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }

        // Boundary: a rope on the grass and a ring of advertising boards behind it.
        Shape("BoundaryRope", _ropeMesh ??= RopeMesh(), SceneKit.Mat("RopeMat", Col.Rgb(236, 236, 240)), Centre, root);
        Shape("BoundaryBoards", _boardMesh ??= BoardMesh(), SceneKit.Mat("BoardsMat", Color.white, Boards, lit: false), Centre, root);

        // Stands: wall, raked deck, back wall and roof, all in one turned mesh.
        Shape("Stands", _standMesh ??= StandMesh(), SceneKit.Mat("StandMat", Color.white, StandTex), Centre, root);
        var crowds = BuildCrowd(root);

        // Sight screens behind both wickets, in front of the stands.
        var screenMat = SceneKit.Mat("SightScreen", Color.white, SightScreenTex);
        screenMat.enableInstancing = true;
        SceneKit.Shape("SightScreenFar", SceneKit.CubeMesh, screenMat, Centre + new Vector3(0, 4, StandRadius - 1.5f), new Vector3(22, 8, 0.5f), root);
        SceneKit.Shape("SightScreenNear", SceneKit.CubeMesh, screenMat, Centre + new Vector3(0, 4, -StandRadius + 1.5f), new Vector3(22, 8, 0.5f), root);

        // Floodlight towers at the four corners, their lamp banks turned to the middle.
        var poleMat = SceneKit.Mat("PoleMat", Col.Rgb(150, 154, 162));
        var lampMat = SceneKit.Mat("LampMat", Color.white, Lamps, lit: false);
        poleMat.enableInstancing = lampMat.enableInstancing = true;
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var basePos = Centre + dir * 96f;
            SceneKit.Shape($"FloodPole_{i}", SceneKit.CylinderMesh, poleMat, basePos + new Vector3(0, 24, 0), new Vector3(1.4f, 48, 1.4f), root);
            var head = SceneKit.Shape($"FloodLamps_{i}", SceneKit.QuadMesh, lampMat, basePos + new Vector3(0, 50, 0) - dir * 0.8f, new Vector3(12, 7, 1), root);
            head.transform.localRotation = MathUtil.LookRotation(Vector3.Normalize(dir + new Vector3(0, 0.45f, 0)), Vector3.UnitY);
            var back = SceneKit.Shape($"FloodFrame_{i}", SceneKit.CubeMesh, poleMat, basePos + new Vector3(0, 50, 0), new Vector3(12.6f, 7.6f, 1.2f), root);
            back.transform.localRotation = head.transform.localRotation;
        }

        // A big screen on the roof, off to one side of the far end so the view behind the wicket stays clear.
        float sa = 0.7f;
        var screenDir = new Vector3(MathF.Sin(sa), 0, MathF.Cos(sa));
        var screenPos = Centre + screenDir * (DeckBackR - 4) + new Vector3(0, BackTop + 6.5f, 0);
        var screenRot = MathUtil.LookRotation(Vector3.Normalize(screenDir + new Vector3(0, -0.1f, 0)), Vector3.UnitY);
        var frame = SceneKit.Shape("BigScreenFrame", SceneKit.CubeMesh, poleMat, screenPos + screenDir * 0.7f, new Vector3(27, 10, 1), root);
        frame.transform.localRotation = screenRot;
        var screen = SceneKit.Shape("BigScreen", SceneKit.QuadMesh, SceneKit.Mat("BigScreenMat", Color.white, BigScreen, lit: false), screenPos, new Vector3(25.5f, 8.5f, 1), root);
        screen.transform.localRotation = screenRot;

        // The sky: a dome seen from inside, lit by nothing.
        Shape("SkyDome", _skyMesh ??= SkyMesh(), SceneKit.Mat("SkyMat", Color.white, Sky, lit: false), Centre, root);

        // None of it moves: a software renderer draws it once per camera place. The crowd flips through its sheet (its
        // texture offset): a page turned is drawn again over the kept picture, the rest of it is not.
        MarkStatic(root);
        // Near to far, so the depth test spares shading what nearer pieces cover: the stands after the crowd in front
        // of them, the ground after everything standing on it, the sky last.
        var pieces = new List<MeshRenderer>();
        root.gameObject.GetComponentsInChildren(pieces, true);
        foreach (var r in pieces) r.drawOrder = DrawOrderOf(r.gameObject.name);
        return new Parts(crowds, new Vector2(CrowdCols, CrowdRows));
    }

    static GameObject Shape(string name, Mesh mesh, Material mat, Vector3 pos, Transform parent) =>
        SceneKit.Shape(name, mesh, mat, pos, Vector3.One, parent);

    /// <summary>Drawing order of the stadium's pieces (the wicket, the runner and the ball, at 0, come first).</summary>
    static int DrawOrderOf(string piece) => piece switch
    {
        "Pitch" or "Creases" or "FieldingCircle" or "BoundaryRope" => 1,
        _ when piece.StartsWith("Far", StringComparison.Ordinal) => 1,
        "BoundaryBoards" or "SightScreenFar" or "SightScreenNear" => 2,
        _ when piece.StartsWith("Crowd_", StringComparison.Ordinal) => 3,
        "Ground" => 5,
        "SkyDome" => 6,
        _ => 4,
    };

    static void MarkStatic(Transform t)
    {
        t.gameObject.isStatic = true;
        for (int i = 0; i < t.childCount; i++) MarkStatic(t.GetChild(i));
    }

    // ---- Meshes ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh CreaseMesh()
    {
        var b = new MeshBuilder();
        const float w = 0.05f, y = 0.016f;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Line(float x0, float z0, float x1, float z1)
        {
            // A flat strip facing up: right along x, "up" along -z so right × up = +y.
            float minX = MathF.Min(x0, x1) - w / 2, maxX = MathF.Max(x0, x1) + w / 2;
            float minZ = MathF.Min(z0, z1) - w / 2, maxZ = MathF.Max(z0, z1) + w / 2;
            b.Quad(new Vector3(minX, y, maxZ), new Vector3(maxX - minX, 0, 0), new Vector3(0, 0, minZ - maxZ), UvRect.Full);
        }
        foreach (var wz in new[] { 0f, FarWicketZ })
        {
            float behind = wz == 0 ? -1 : 1;
            // Popping creases in front of and behind the wicket, the bowling crease through it, return creases.
            Line(-1.83f, wz - CreaseOffset, 1.83f, wz - CreaseOffset);
            Line(-1.83f, wz + CreaseOffset, 1.83f, wz + CreaseOffset);
            Line(-1.32f, wz, 1.32f, wz);
            foreach (var x in new[] { -1.32f, 1.32f })
                Line(x, wz - behind * CreaseOffset, x, wz + behind * 2.0f);
        }
        return b.Build("Creases");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh CircleMesh()
    {
        var b = new MeshBuilder();
        const float r = 30f, dash = 0.6f, width = 0.09f;
        int count = (int)(2 * MathF.PI * r / 2.5f);
        for (int i = 0; i < count; i++)
        {
            float a = 2 * MathF.PI * i / count;
            var p = new Vector3(MathF.Sin(a) * r, 0.012f, MathF.Cos(a) * r);
            var along = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * dash;
            var across = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * width;
            // Spanned so that right × up (across × along) points up.
            b.Quad(p - along / 2 - across / 2, across, along, UvRect.Full);
        }
        return b.Build("FieldingCircle");
    }

    static Mesh RopeMesh()
    {
        var path = new List<Vector3>();
        for (int i = 0; i <= 160; i++)
        {
            float a = 2 * MathF.PI * i / 160;
            path.Add(new Vector3(MathF.Sin(a) * BoundaryRadius, 0.05f, MathF.Cos(a) * BoundaryRadius));
        }
        return new MeshBuilder().Tube(path, 0.05f, UvRect.Full, 6).Build("BoundaryRope");
    }

    /// <summary>Boards 1 m tall leaning back a little, facing the middle; the board texture repeats every 8 m.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh BoardMesh()
    {
        // Seen from inside the ring, u of a turned surface runs right to left, and v runs up from the foot of the
        // board while a texture's first row is its top: run both backwards so the brands read, upright.
        float repeats = MathF.Round(2 * MathF.PI * BoardRadius / 8f);
        var reg = new UvRect(repeats, 1, -repeats, -1);
        return new MeshBuilder()
            .Lathe([new Vector2(BoardRadius, 0), new Vector2(BoardRadius + 0.2f, 1f)], reg, 120)
            .Lathe([new Vector2(BoardRadius + 0.2f, 1f), new Vector2(BoardRadius + 0.5f, 1f)], new UvRect(0, 0.98f, 0.01f, 0.01f), 120)
            .Build("BoundaryBoards");
    }

    /// <summary>Seat deck heights: the deck rises from the wall top at the stand's front to the back wall.</summary>
    const float WallTop = 1.6f, DeckBackR = 90f, DeckBackY = 13f, BackTop = 17f;

    static float DeckY(float r) => WallTop + (r - StandRadius) / (DeckBackR - StandRadius) * (DeckBackY - WallTop);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh StandMesh()
    {
        var wall = UvRect.Px(0, 0, 256, 64, 256, 256);
        var deck = new UvRect(0, 64 / 256f, 40, 96 / 256f);
        var back = UvRect.Px(0, 160, 256, 64, 256, 256);
        var roof = UvRect.Px(0, 224, 256, 32, 256, 256);
        const int slices = 96;
        // Each profile runs so that its front side faces the middle of the ground (or up).
        return new MeshBuilder()
            .Lathe([new Vector2(StandRadius, 0), new Vector2(StandRadius, WallTop)], new UvRect(wall.X, wall.Y, wall.W * 48, wall.H), slices)
            .Lathe([new Vector2(StandRadius, WallTop), new Vector2(DeckBackR, DeckBackY)], deck, slices)
            .Lathe([new Vector2(DeckBackR, DeckBackY), new Vector2(DeckBackR, BackTop)], new UvRect(back.X, back.Y, back.W * 40, back.H), slices)
            .Lathe([new Vector2(DeckBackR, BackTop), new Vector2(DeckBackR - 12, BackTop + 2.5f)], new UvRect(roof.X, roof.Y, roof.W * 40, roof.H), slices)
            .Build("Stands");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh SkyMesh()
    {
        // From below the horizon up to the zenith, so the inside faces the viewer.
        var prof = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            float a = -0.15f + (MathF.PI / 2 + 0.15f) * i / 16;
            prof.Add(new Vector2(MathF.Cos(a) * SkyRadius, MathF.Sin(a) * SkyRadius));
        }
        prof[^1] = new Vector2(0.01f, SkyRadius);
        return new MeshBuilder().Lathe(prof, UvRect.Full, 48).Build("SkyDome");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<MeshRenderer> BuildCrowd(Transform root)
    {
        var crowds = new List<MeshRenderer>();
        var sheetScale = new Vector2(1f / CrowdCols, 1f / CrowdRows);
        var mats = new Material[CrowdVariants];
        (float r, float h)[] rings = [(StandRadius + 2.5f, 5.6f), (StandRadius + 11.5f, 5.8f)];
        int n = 0;
        foreach (var (r, h) in rings)
        {
            float width = h * 2;
            int count = (int)MathF.Floor(2 * MathF.PI * r / width);
            float chordW = 2 * r * MathF.Sin(MathF.PI / count) + 0.05f;
            for (int i = 0; i < count; i++)
            {
                float a = 2 * MathF.PI * (i + 0.5f) / count;
                var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // Leave the lower tier clear behind the sight screens at both ends.
                if (r < StandRadius + 5 && MathF.Abs(outward.X) * r < 13f) continue;
                int variant = (int)(Noise.Hash(i, (int)r, 5) % CrowdVariants);
                var mat = SceneKit.Mat($"Crowd_{n}", Color.white, CrowdSheetTexture(variant), lit: false);
                mat.mainTextureScale = sheetScale;
                // Each stand of fans keeps its own material (its own frame of the sheet); the quads are drawn together.
                mat.enableInstancing = true;
                mats[variant] = mat;
                float y = DeckY(r) + h / 2 - 0.3f;
                var go = SceneKit.Shape($"Crowd_{n}", SceneKit.QuadMesh, mat, Centre + outward * r + new Vector3(0, y, 0), new Vector3(chordW, h, 1), root);
                // The quad shows its face along -z: turn its +z away from the middle.
                go.transform.localRotation = MathUtil.LookRotation(outward, Vector3.UnitY);
                crowds.Add(go.GetComponent<MeshRenderer>()!);
                n++;
            }
        }
        return crowds;
    }

    // ---- Textures ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D DrawGrass()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        var light = Col.Rgb(92, 160, 64);
        var dark = Col.Rgb(70, 134, 50);
        c.Paint((x, y) =>
        {
            float u = x / s, v = y / s;
            // Two mown bands across each tile, with a soft edge where the mower turned.
            float band = Col.SmoothStep(0.0f, 0.03f, u) * (1 - Col.SmoothStep(0.47f, 0.5f, u));
            var col = Col.Mix(dark, light, band);
            float blades = Noise.Value(x * 0.5f, y * 0.5f, 3, s / 2, s / 2);
            float patches = Noise.Fbm(u * 4, v * 4, 5, 3, 4, 4);
            return Col.Scale(col, 0.86f + 0.14f * blades + 0.14f * (patches - 0.5f));
        });
        return c.ToTexture("Grass");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D DrawPitch()
    {
        const int w = 64, h = 512;
        var c = new PixelCanvas(w, h);
        c.Paint((x, y) =>
        {
            float u = x / w, z = -2 + 24f * y / h;
            float n = Noise.Fbm(u * 6, z * 1.5f, 41, 4);
            var col = Col.Mix(Col.Rgb(206, 190, 138), Col.Rgb(178, 160, 108), n);
            // Grass creeping in at the edges and the middle of a fresh pitch.
            float edge = Col.SmoothStep(0.32f, 0.5f, MathF.Abs(u - 0.5f));
            float mid = 1 - Col.SmoothStep(0, 6, MathF.Min(MathF.Abs(z - 3), MathF.Abs(z - 17)));
            col = Col.Mix(col, Col.Rgb(140, 156, 88), MathF.Max(edge * 0.8f, mid * 0.25f) * (0.6f + 0.4f * Noise.Value(u * 20, z * 4, 43)));
            // Worn footmarks near both creases.
            for (int end = 0; end < 2; end++)
            {
                float wz = end * FarWicketZ;
                float d = MathF.Min(MathF.Abs(z - (wz - 1.6f)), MathF.Abs(z - (wz + 1.6f)));
                float worn = (1 - Col.SmoothStep(0.3f, 1.2f, d)) * (1 - Col.SmoothStep(0.05f, 0.35f, MathF.Abs(u - 0.5f) - 0.05f));
                col = Col.Mix(col, Col.Rgb(150, 128, 86), worn * 0.6f * Noise.Fbm(u * 16, z * 8, 47, 2));
            }
            return col;
        });
        return c.ToTexture("Pitch", repeat: false);
    }

    static readonly Color[] BoardColours =
    [
        Col.Rgb(210, 30, 40), Col.Rgb(20, 60, 140), Col.Rgb(250, 200, 30), Col.Rgb(20, 120, 70),
        Col.Rgb(240, 110, 20), Col.Rgb(24, 28, 36), Col.Rgb(120, 40, 160), Col.Rgb(0, 150, 190),
    ];

    /// <summary>Four brand panels of 2 m × 1 m side by side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D DrawBoards()
    {
        const int w = 512, h = 64;
        var c = new PixelCanvas(w, h);
        for (int p = 0; p < 4; p++)
        {
            int brand = p * 2 + (p % 2);
            var bg = BoardColours[brand % BoardColours.Length];
            var fg = brand % 4 == 2 ? Col.Rgb(20, 20, 30) : Col.Rgb(250, 250, 250);
            int x0 = p * 128;
            c.SetClip(x0, 0, x0 + 128, h);
            c.Paint((x, y) => Col.Scale(bg, 1.08f - 0.22f * y / h));
            c.Box(x0 + 4, 6, 120, 3, 1, Col.Scale(fg, 0.9f));
            c.Box(x0 + 4, h - 9, 120, 3, 1, Col.Scale(fg, 0.9f));
            var name = Brands[brand];
            float cell = MathF.Min(4f, 112f / (name.Length * 6 - 1));
            BlockFont.Draw(c, name, x0 + 64 - BlockFont.Measure(name, cell) / 2, h / 2f - 3.5f * cell * 1.6f, cell, cell * 1.6f, fg);
            c.ResetClip();
            c.Box(x0, 0, 2, h, 0, Col.Rgb(30, 30, 30));
        }
        return c.ToTexture("Boards");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D DrawStand()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        // Wall: painted green with a white cap stripe (1.6 m tall, 4 m per repeat).
        c.SetClip(0, 0, s, 64);
        c.Paint((x, y) => y < 8 ? Col.Rgb(240, 240, 236) : Col.Scale(Col.Rgb(24, 92, 60), 0.9f + 0.1f * Noise.Value(x * 0.3f, y * 0.3f, 61)));
        // Deck: rows of seats.
        c.SetClip(0, 64, s, 160);
        c.Paint((x, y) =>
        {
            float row = Col.Frac((y - 64) / 96f * 12);
            var seat = (int)((y - 64) / 96f * 12) % 3 == 0 ? Col.Rgb(30, 100, 170) : Col.Rgb(200, 40, 50);
            return row < 0.55f ? Col.Scale(seat, 0.9f) : Col.Rgb(120, 118, 112);
        });
        // Back wall: concrete panels with windows of the boxes.
        c.SetClip(0, 160, s, 224);
        c.Paint((x, y) =>
        {
            bool window = (x % 64) > 8 && (x % 64) < 56 && y > 176 && y < 208;
            return window ? Col.Rgb(40, 60, 80) : Col.Scale(Col.Rgb(180, 178, 170), 0.9f + 0.1f * Noise.Value(x * 0.2f, y * 0.2f, 63));
        });
        // Roof underside: dark steel with light strips.
        c.SetClip(0, 224, s, s);
        c.Paint((x, y) => (x % 32) < 3 ? Col.Rgb(220, 220, 210) : Col.Rgb(60, 62, 70));
        c.ResetClip();
        return c.ToTexture("Stand");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D DrawSky()
    {
        const int w = 512, h = 256;
        var c = new PixelCanvas(w, h);
        // v = 0 is just below the horizon, v = 1 the zenith (the dome's profile runs upwards).
        float horizonV = 0.15f / (MathF.PI / 2 + 0.15f);
        c.Paint((x, y) =>
        {
            float u = x / w, v = 1 - y / h;
            float elev = Math.Clamp((v - horizonV) / (1 - horizonV), 0, 1);
            var col = Col.Mix(SkyColor, Col.Rgb(60, 120, 200), MathF.Pow(elev, 0.6f));
            if (v < horizonV) col = Col.Mix(Col.Rgb(196, 214, 230), SkyColor, v / horizonV);
            if (elev <= 0 || elev >= 0.95f) return col;
            // Clouds: wrapped noise, thinning towards the zenith.
            float n = Noise.Fbm(u * 8, v * 6, 71, 3, 8);
            float cloud = Col.SmoothStep(0.46f, 0.66f, n) * (1 - Col.SmoothStep(0.45f, 0.95f, elev)) * Col.SmoothStep(0.0f, 0.04f, elev);
            var white = Col.Mix(Col.Rgb(255, 255, 255), Col.Rgb(200, 208, 222), Col.SmoothStep(0.6f, 0.9f, n));
            return Col.Mix(col, white, cloud * 0.9f);
        });
        return c.ToTexture("Sky");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D DrawLamps()
    {
        const int w = 128, h = 80;
        var c = new PixelCanvas(w, h, Col.Rgb(70, 72, 80));
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
            {
                float cx = 12 + col * 20.8f, cy = 11 + row * 19.5f;
                c.Circle(cx, cy, 8.5f, Col.Rgb(200, 200, 190));
                c.Circle(cx, cy, 7, (x, y) => Col.Mix(Col.Rgb(255, 255, 250), Col.Rgb(255, 236, 170), Sdf.Circle(x - cx, y - cy, 0) / 7));
            }
        return c.ToTexture("Lamps", repeat: false);
    }

    /// <summary>
    /// A sight screen: dark louvred boards in a light steel frame with its posts, lighter towards its sunlit top. A flat
    /// fill of one colour read, from the field, as a hole where the stands failed to draw.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D DrawSightScreen()
    {
        const int w = 264, h = 96;
        var c = new PixelCanvas(w, h);
        var steel = Col.Rgb(176, 180, 186);
        c.Paint((x, y) =>
        {
            // Slats a few pixels wide, each a little lighter at its top edge, the whole lighter up high.
            bool edge = (int)x % 6 == 0;
            float lift = 1f - y / h * 0.35f;
            var slat = edge ? Col.Rgb(44, 64, 60) : Col.Rgb(22, 38, 36);
            return Col.Scale(slat, (0.88f + 0.12f * Noise.Value(x * 0.5f, y * 0.08f, 91)) * (0.75f + 0.5f * lift));
        });
        // The frame, the posts at the thirds and a white cap along the top.
        c.Box(0, 0, w, 5, 0, Col.Rgb(236, 236, 232));
        c.Box(0, 5, w, 3, 0, steel);
        c.Box(0, h - 5, w, 5, 0, steel);
        c.Box(0, 0, 5, h, 0, steel);
        c.Box(w - 5, 0, 5, h, 0, steel);
        for (int k = 1; k < 3; k++) c.Box(w * k / 3f - 2, 0, 4, h, 0, Col.Scale(steel, 0.85f));
        return c.ToTexture("SightScreen", repeat: false);
    }

    /// <summary>The big screen: the ground's name and a ball, in lights.</summary>
    static Texture2D DrawScreen()
    {
        const int w = 384, h = 128;
        var c = new PixelCanvas(w, h, Col.Rgb(10, 12, 20));
        c.Paint((x, y) => Col.Mix(Col.Rgb(12, 30, 70), Col.Rgb(8, 10, 24), y / h));
        c.TextCentered("STUMPVALE", w / 2f + 44, 34, 4.8f, Col.Rgb(255, 214, 60));
        c.TextCentered("RUN OUT!", w / 2f + 44, 84, 3.2f, Col.Rgb(240, 240, 240));
        // A red ball with its seam.
        c.Circle(54, 64, 38, (x, y) => Col.Mix(Col.Rgb(230, 60, 60), Col.Rgb(110, 10, 16), Vector2.Distance(new(x, y), new(42, 50)) / 60));
        c.Shape(16, 26, 92, 102, (x, y) => MathF.Max(MathF.Abs(Sdf.Circle(x - 30, y - 64, 40)) - 2.2f, Sdf.Circle(x - 54, y - 64, 37)), Col.Rgb(250, 244, 230));
        // A fine dot grid, as a screen of lamps shows from afar.
        c.Overlay((x, y) => ((int)x % 3 == 2 || (int)y % 3 == 2) ? new Color(0, 0, 0, 0.35f) : Color.clear);
        return c.ToTexture("BigScreen", repeat: false);
    }

    // ---- Crowd ----

    static readonly Color[][] CrowdPalettes =
    [
        [Col.Rgb(230, 50, 50), Col.Rgb(250, 250, 250), Col.Rgb(40, 90, 200), Col.Rgb(250, 200, 40), Col.Rgb(40, 160, 80), Col.Rgb(240, 130, 30), Col.Rgb(150, 60, 170)],
        [Col.Rgb(20, 120, 70), Col.Rgb(244, 192, 40), Col.Rgb(20, 120, 70), Col.Rgb(250, 250, 245), Col.Rgb(30, 150, 90), Col.Rgb(244, 192, 40), Col.Rgb(60, 60, 60)],
        [Col.Rgb(30, 60, 150), Col.Rgb(250, 250, 250), Col.Rgb(200, 30, 50), Col.Rgb(60, 150, 220), Col.Rgb(30, 60, 150), Col.Rgb(240, 240, 240), Col.Rgb(250, 120, 30)],
    ];

    static readonly Color[] Skins = [Col.Rgb(238, 200, 170), Col.Rgb(214, 168, 128), Col.Rgb(176, 122, 84), Col.Rgb(120, 80, 54), Col.Rgb(86, 56, 38)];

    /// <summary>
    /// The texture cell that shows frame <paramref name="frame"/> when the match steps the offset through
    /// (j / cols, −i / rows): frame i·cols + j sits in column j and, counted from the top, row (rows − i) mod rows.
    /// </summary>
    public static (int Col, int Row) CrowdCell(int frame) => (frame % CrowdCols, (CrowdRows - frame / CrowdCols) % CrowdRows);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D DrawCrowd(int variant)
    {
        const int w = 512, h = 512;
        int cw = w / CrowdCols, ch = h / CrowdRows, frames = CrowdCols * CrowdRows;
        var c = new PixelCanvas(w, h);
        var pal = CrowdPalettes[variant];
        for (int f = 0; f < frames; f++)
        {
            var (col, row) = CrowdCell(f);
            int x0 = col * cw, y0 = row * ch;
            c.SetClip(x0, y0, x0 + cw, y0 + ch);
            DrawCrowdFrame(c, x0, y0, cw, ch, f / (float)frames, frames, variant, pal);
            c.ResetClip();
        }
        return c.ToTexture($"Crowd_{variant}");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DrawCrowdFrame(PixelCanvas c, int x0, int y0, int cw, int ch, float phase, int frames, int variant, Color[] pal)
    {
        const int rows = 3;
        float rowH = ch / (float)rows;
        // Seat rows behind the people.
        c.PaintRows(y =>
        {
            float r = Col.Frac((y - y0) / rowH);
            return r > 0.78f ? Col.Rgb(70, 70, 74) : Col.Scale(Col.Rgb(96, 92, 90), 0.8f + 0.2f * r);
        });
        for (int r = 0; r < rows; r++)
        {
            float baseY = y0 + (r + 1) * rowH - 2;
            int people = 17;
            float step = cw / (float)people;
            for (int p = 0; p < people; p++)
            {
                int id = p + r * 31 + variant * 1000;
                float jitter = (Noise.Rand(id, 1, 91) - 0.5f) * step * 0.4f;
                float px = x0 + (p + 0.5f) * step + jitter;
                // Each fan's own offset into the loop, a whole number of frames so the loop stays seamless.
                int offset = (int)(Noise.Hash(id, 2, 93) % (uint)frames);
                float ph = Col.Frac(phase + offset / (float)frames);
                int kind = (int)(Noise.Hash(id, 3, 95) % 10);
                var shirt = pal[Noise.Hash(id, 4, 97) % (uint)pal.Length];
                var skin = Skins[Noise.Hash(id, 5, 99) % (uint)Skins.Length];
                DrawFan(c, px, baseY, rowH, ph, kind, shirt, skin, id, pal);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DrawFan(PixelCanvas c, float x, float baseY, float rowH, float ph, int kind, Color shirt, Color skin, int id, Color[] pal)
    {
        float wave = MathF.Sin(2 * MathF.PI * ph);
        float s = rowH / 44f;
        // Kinds: 0-3 bob in their seats, 4-6 wave both arms, 7-8 jump and cheer, 9 waves a flag.
        float lift = kind switch { >= 7 and <= 8 => MathF.Max(0, wave) * 6 * s, 9 => MathF.Max(0, wave) * 2 * s, _ => (0.5f + 0.5f * wave) * 2 * s };
        float bodyW = 11 * s, bodyH = 20 * s;
        float top = baseY - bodyH - lift;
        var shade = Col.Scale(shirt, 0.75f);
        // Arms behind the body for the wavers and cheerers.
        float shoulderY = top + 4 * s;
        if (kind >= 4)
        {
            float up = kind == 9 ? 1 : (kind <= 6 ? 0.5f + 0.5f * wave : 0.7f + 0.3f * wave);
            foreach (var side in new[] { -1f, 1f })
            {
                float sway = kind <= 6 ? wave * 0.15f : 0;
                // Angle from hanging down (0) to straight up (pi).
                float th = MathF.PI * (0.3f + 0.65f * up) + sway * side;
                float sx = x + side * bodyW * 0.45f;
                float hx = sx + side * MathF.Sin(th) * 14 * s, hy = shoulderY + MathF.Cos(th) * 14 * s;
                c.Line(sx, shoulderY, hx, hy, 3.5f * s, shade);
                c.Circle(hx, hy, 2.2f * s, skin);
            }
        }
        if (kind == 9)
        {
            // A flag on a pole, swinging from side to side.
            float ang = 0.45f * wave;
            float px = x + bodyW * 0.45f + 6 * s, py = shoulderY - 12 * s;
            float tx = px + MathF.Sin(ang) * 26 * s, ty = py - MathF.Cos(ang) * 26 * s;
            c.Line(px, py + 10 * s, tx, ty, 1.5f * s, Col.Rgb(220, 220, 220));
            var flag = pal[(id * 7 + 3) % pal.Length];
            var flag2 = pal[(id * 3 + 1) % pal.Length];
            float dir = wave >= 0 ? 1 : -1;
            float fw = 18 * s * (0.8f + 0.2f * MathF.Abs(wave)), fh = 11 * s;
            float ripple = 2 * s * MathF.Sin(2 * MathF.PI * ph * 2);
            c.Polygon([new(tx, ty), new(tx + dir * fw, ty + ripple), new(tx + dir * fw, ty + fh + ripple), new(tx, ty + fh)], flag);
            c.Polygon([new(tx, ty + fh * 0.35f), new(tx + dir * fw, ty + fh * 0.35f + ripple), new(tx + dir * fw, ty + fh * 0.65f + ripple), new(tx, ty + fh * 0.65f)], flag2);
        }
        c.Box(x - bodyW / 2, top, bodyW, bodyH + lift + 2, 4 * s, (px, py) => Col.Scale(shirt, 1.05f - 0.3f * (py - top) / bodyH));
        float headR = 4.6f * s;
        float hy2 = top - headR + 1;
        c.Circle(x, hy2, headR, skin);
        // Hair or a cap.
        int hair = (int)(Noise.Hash(id, 6, 101) % 4);
        if (hair == 0) c.Box(x - headR, hy2 - headR - 0.5f, headR * 2, headR * 0.9f, headR * 0.8f, pal[(id + 2) % pal.Length]);
        else c.Box(x - headR, hy2 - headR - 0.5f, headR * 2, headR * 0.8f, headR * 0.8f, Col.Rgb(40 + hair * 30, 30 + hair * 20, 20 + hair * 10));
        // Clappers' hands meet in front of the chest.
        if (kind < 4 && kind % 2 == 0)
        {
            float gap = (0.5f + 0.5f * wave) * 4 * s;
            c.Circle(x - gap, shoulderY + 7 * s, 2.2f * s, skin);
            c.Circle(x + gap, shoulderY + 7 * s, 2.2f * s, skin);
        }
    }
}
