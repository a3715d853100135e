using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>Trophy pictures: bronze, silver and gold cups and the World-Cup trophy, 256 × 256 on transparent backgrounds.</summary>
public static class TrophyArt
{
    public const int Size = 256;
    static readonly Lazy<Sprite>[] _cups = Once.Each(3, i => DrawCup(i + 1));
    static readonly Lazy<Sprite> _world = new(DrawWorldCup);

    /// <summary>The cup of a trophy type: 1 bronze, 2 silver, 3 gold.</summary>
    public static Sprite Cup(int type) => _cups[Math.Clamp(type, 1, 3) - 1].Value;
    public static Sprite WorldCup => _world.Value;

    static Color Metal(int type) => type switch { 1 => Col.Rgb(200, 122, 52), 2 => Col.Rgb(196, 202, 212), _ => Col.Rgb(240, 194, 58) };

    /// <summary>Polished metal across a round body: soft diffuse, a broad and a sharp highlight, a dark edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Polished(Color baseCol, float nx)
    {
        nx = Math.Clamp(nx, -1, 1);
        float nz = MathF.Sqrt(1 - nx * nx);
        float diff = 0.35f + 0.75f * MathF.Max(0, -0.45f * nx + 0.89f * nz);
        float broad = MathF.Exp(-MathF.Pow((nx + 0.42f) / 0.16f, 2)) * 0.45f;
        float sharp = MathF.Exp(-MathF.Pow((nx - 0.62f) / 0.05f, 2)) * 0.35f;
        return Col.Shade(baseCol, diff * (0.75f + 0.25f * nz), broad + sharp);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Plinth(PixelCanvas c, float top, float bottom, float halfTop, float halfBottom, int stars, Color plate)
    {
        float cx = Size / 2f;
        c.Polygon([new(cx - halfTop, top), new(cx + halfTop, top), new(cx + halfBottom, bottom), new(cx - halfBottom, bottom)],
            (x, y) => Col.Scale(Col.Mix(Col.Rgb(92, 54, 30), Col.Rgb(60, 34, 20), (x - (cx - halfBottom)) / (2 * halfBottom)), 0.9f + 0.2f * Noise.Value(x * 0.08f, y * 0.5f, 7)));
        c.Box(cx - halfBottom - 4, bottom - 8, 2 * halfBottom + 8, 10, 3, Col.Rgb(48, 28, 16));
        c.Box(cx - halfTop - 2, top - 4, 2 * halfTop + 4, 8, 3, Col.Rgb(110, 68, 40));
        // A metal plate with the trophy's stars.
        float pw = halfTop * 1.2f, ph = (bottom - top) * 0.45f, py = top + (bottom - top) * 0.25f;
        c.Box(cx - pw / 2, py, pw, ph, 3, (x, y) => Polished(plate, (x - cx) / (pw / 2) * 0.8f));
        for (int i = 0; i < stars; i++)
        {
            float sx = cx + (i - (stars - 1) / 2f) * 16;
            c.Polygon(StumpDesigns.StarPoints(sx, py + ph / 2 + 1, 6.5f, 2.8f), Col.Scale(plate, 0.5f));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite DrawCup(int type)
    {
        var c = new PixelCanvas(Size, Size);
        var metal = Metal(type);
        float cx = Size / 2f;
        c.Ellipse(cx, 240, 86, 8, new Color(0, 0, 0, 0.3f));
        Plinth(c, 198, 238, 52, 64, type, metal);
        // Handles first, so the bowl covers their inner halves.
        foreach (var s in new[] { -1f, 1f })
        {
            float hx = cx + s * 60;
            c.Shape(hx - 40, 40, hx + 40, 140, (x, y) => MathF.Abs(Sdf.Ellipse(x - hx, y - 86, 30, 38)) - 6,
                (x, y) => Polished(metal, (x - hx) / 36f * s * 0.5f + (y - 86) / 60f));
        }
        // Foot and stem with a knot.
        c.Ellipse(cx, 192, 46, 9, (x, y) => Polished(metal, (x - cx) / 46));
        c.Polygon([new(cx - 38, 192), new(cx - 9, 166), new(cx + 9, 166), new(cx + 38, 192)], (x, y) => Polished(metal, (x - cx) / 36));
        c.Box(cx - 9, 140, 18, 30, 4, (x, y) => Polished(metal, (x - cx) / 9));
        c.Ellipse(cx, 156, 16, 8, (x, y) => Polished(metal, (x - cx) / 16));
        // Bowl: a deep round cup below a rim.
        c.Shape(cx - 66, 40, cx + 66, 150, (x, y) => MathF.Max(Sdf.Ellipse(x - cx, y - 46, 64, 100), 46 - y), (x, y) =>
        {
            float half = 64 * MathF.Sqrt(MathF.Max(0.05f, 1 - MathF.Pow((y - 46) / 100, 2)));
            return Polished(metal, (x - cx) / half);
        });
        c.Ellipse(cx, 46, 64, 11, (x, y) => Polished(metal, -(x - cx) / 64 * 0.6f));
        c.Ellipse(cx, 47, 57, 8, Col.Scale(metal, 0.42f));
        // A band engraved round the bowl with a laurel of dots.
        c.Shape(cx - 64, 72, cx + 64, 82, (x, y) => MathF.Max(MathF.Abs(y - 77 - MathF.Pow((x - cx) / 64, 2) * 4) - 2.5f, Sdf.Ellipse(x - cx, y - 46, 62, 98)),
            (x, y) => Col.Scale(Polished(metal, (x - cx) / 64), 0.7f));
        for (int i = -3; i <= 3; i++)
            c.Circle(cx + i * 14, 100 + MathF.Abs(i) * 1.5f, 3, (x, y) => Col.Scale(Polished(metal, (x - cx) / 60), 1.25f));
        // Sparkle.
        c.Polygon([new(cx - 34, 58), new(cx - 31, 66), new(cx - 24, 69), new(cx - 31, 72), new(cx - 34, 80), new(cx - 37, 72), new(cx - 44, 69), new(cx - 37, 66)], new Color(1, 1, 1, 0.85f));
        return c.ToSprite($"Cup_{type}");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite DrawWorldCup()
    {
        var c = new PixelCanvas(Size, Size);
        var gold = Col.Rgb(244, 198, 60);
        var green = Col.Rgb(20, 130, 80);
        float cx = Size / 2f;
        c.Ellipse(cx, 244, 70, 7, new Color(0, 0, 0, 0.3f));
        // Base: gold with two malachite bands.
        c.Box(cx - 48, 200, 96, 42, 6, (x, y) => Polished(gold, (x - cx) / 48));
        c.Box(cx - 49, 208, 98, 9, 2, (x, y) => Col.Scale(Polished(green, (x - cx) / 49), 1.1f));
        c.Box(cx - 49, 226, 98, 9, 2, (x, y) => Col.Scale(Polished(green, (x - cx) / 49), 1.1f));
        // Two handles from the bowl's rim down to the stem: even as a dark silhouette it reads as a cup, not a pawn.
        foreach (var side in new[] { -1f, 1f })
        {
            float hx = cx + side * 66;
            c.Shape(hx - 32, 92, hx + 32, 176, (x, y) => MathF.Abs(Sdf.Ellipse(x - hx, y - 130, 20, 32)) - 6,
                (x, y) => Polished(gold, (x - hx) / 26f * side * 0.5f + (y - 130) / 50f));
        }
        // A waisted stem that opens into a cradle under the globe, with spiral bands turned into it.
        float Half(float y) => y > 150 ? 20 + (y - 150) / 50f * 24 : 20 + MathF.Pow((150 - y) / 40f, 1.6f) * 30;
        var stem = new List<Vector2>();
        for (int i = 0; i <= 20; i++) { float y = 202 - i * 4.6f; stem.Add(new Vector2(cx - Half(y), y)); }
        for (int i = 20; i >= 0; i--) { float y = 202 - i * 4.6f; stem.Add(new Vector2(cx + Half(y), y)); }
        c.Polygon(stem, (x, y) =>
        {
            float h = Half(y);
            float nx = (x - cx) / h;
            var col = Polished(gold, nx);
            // Two bands winding round the stem: phase of the turn at this height and across the width.
            float turn = Col.Frac((y / 38f) + MathF.Asin(Math.Clamp(nx, -1, 1)) / MathF.PI * 0.5f);
            if (MathF.Abs(turn - 0.25f) < 0.05f || MathF.Abs(turn - 0.75f) < 0.05f) col = Col.Scale(col, 0.62f);
            return col;
        });
        // The globe on top, with engraved parallels and meridians.
        float gy = 66, gr = 52;
        c.Circle(cx, gy, gr, (x, y) =>
        {
            float nx = (x - cx) / gr, ny = (y - gy) / gr;
            float nz = MathF.Sqrt(MathF.Max(0, 1 - nx * nx - ny * ny));
            var n = new Vector3(nx, -ny, nz);
            var light = Vector3.Normalize(new Vector3(-0.5f, 0.55f, 0.7f));
            float diff = 0.35f + 0.75f * MathF.Max(0, Vector3.Dot(n, light));
            float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(n, Vector3.Normalize(light + Vector3.UnitZ))), 30) * 0.6f;
            var col = Col.Shade(gold, diff, specular);
            // Lines on the tilted sphere.
            float lat = MathF.Asin(Math.Clamp(-ny * 0.94f + nz * 0.34f, -1, 1));
            float lon = MathF.Atan2(nx, nz * 0.94f + ny * 0.34f);
            float dl = MathF.Abs(Col.Frac(lat / (MathF.PI / 6) + 0.5f) - 0.5f) * (MathF.PI / 6);
            float dm = MathF.Abs(Col.Frac(lon / (MathF.PI / 6) + 0.5f) - 0.5f) * (MathF.PI / 6) * MathF.Cos(lat);
            float line = MathF.Min(dl, dm) * gr;
            col = Col.Mix(col, Col.Scale(gold, 0.5f * diff), Math.Clamp(1.4f - line, 0, 1) * 0.8f);
            // Continents in green enamel.
            float land = Noise.Fbm(lon * 1.6f + 5, lat * 2.2f + 3, 17, 4);
            if (land > 0.58f) col = Col.Shade(green, diff, specular * 0.6f);
            return col;
        });
        c.Ring(cx, gy, gr, 2, Col.Scale(gold, 0.5f));
        // A broad bowl that holds the globe's lower half, under a rim.
        c.Shape(cx - 74, 96, cx + 74, 152, (x, y) => MathF.Max(Sdf.Ellipse(x - cx, y - 98, 72, 52), 98 - y),
            (x, y) => Polished(gold, (x - cx) / 72f));
        c.Ellipse(cx, 98, 72, 8, (x, y) => Polished(gold, -(x - cx) / 72f * 0.6f));
        c.Polygon([new(cx - 26, 26), new(cx - 23, 35), new(cx - 15, 38), new(cx - 23, 41), new(cx - 26, 50), new(cx - 29, 41), new(cx - 37, 38), new(cx - 29, 35)], new Color(1, 1, 1, 0.9f));
        return c.ToSprite("WorldCup");
    }
}
