using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>
/// The stump designs, painted for the cylinder mesh: u runs around the stump, v from its top to its
/// foot. A stump is about 0.11 m round and 0.71 m tall, so the texture is tall and narrow.
/// </summary>
public static class StumpDesigns
{
    public const int Count = 6;
    // On screen a stump is a few pixels wide even from the nearest camera place, so a small texture is plenty.
    public const int TexWidth = 32, TexHeight = 256, IconSize = 128;

    public static readonly string[] Names = ["Classic", "Varnished", "Stumpvale Stripes", "Black & Gold", "Candy", "Camo"];

    static readonly Lazy<Texture2D>[] _tex = Once.Each(Count, i => Tex.Cylinder($"Stump_{i}", TexWidth, TexHeight, (u, v) => Surface(i, u, v)));
    static readonly Lazy<Sprite>[] _icon = Once.Each(Count, DrawIcon);

    public static Texture2D Texture(int i) => _tex[i].Value;

    public static Sprite Icon(int i) => _icon[i].Value;

    // Real proportions: 6.4 times as long as round.
    const float Aspect = 0.71f / 0.11f;

    /// <summary>The colour of design <paramref name="i"/> at (u, v) on the stump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Surface(int i, float u, float v)
    {
        var c = i switch
        {
            0 => Wood(u, v, Col.Rgb(228, 204, 156), Col.Rgb(196, 160, 108), 1),
            1 => Varnished(u, v),
            2 => National(u, v),
            3 => BlackGold(u, v),
            4 => Candy(u, v),
            _ => Camo(u, v),
        };
        // The crown: a turned groove just below the top, where the bails sit.
        float groove = MathF.Abs(v - 0.035f);
        c = Col.Scale(c, 1 - 0.35f * Col.SmoothStep(0.008f, 0.0f, groove));
        c = Col.Scale(c, 1 - 0.15f * Col.SmoothStep(0.02f, 0f, v));
        // Earth on the foot that goes into the ground.
        float dirt = Col.SmoothStep(0.86f, 0.97f, v) * (0.6f + 0.4f * Noise.Fbm(u * 8, v * 60, 7, 3, 8));
        return Col.Mix(c, Col.Rgb(90, 70, 45), dirt * 0.8f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Wood(float u, float v, Color light, Color dark, int seed)
    {
        float grain = Noise.Fbm(u * 6, v * 1.2f, 100 + seed, 4, 6);
        float streak = 0.5f + 0.5f * MathF.Sin((u * 6 + grain * 3) * MathF.PI * 2 * 2);
        float fine = Noise.Value(u * 48, v * 4, 110 + seed, 48);
        return Col.Mix(light, dark, Math.Clamp(streak * 0.45f + fine * 0.25f + grain * 0.2f, 0, 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Varnished(float u, float v)
    {
        var c = Wood(u, v, Col.Rgb(196, 124, 58), Col.Rgb(120, 62, 26), 2);
        // A maker's gold band near the top.
        float band = MathF.Abs(v - 0.14f);
        c = Col.Mix(c, Col.Rgb(236, 196, 84), Col.SmoothStep(0.012f, 0.008f, band));
        c = Col.Mix(c, Col.Rgb(236, 196, 84), Col.SmoothStep(0.004f, 0.002f, MathF.Abs(v - 0.165f)));
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color National(float u, float v)
    {
        var white = Col.Rgb(246, 244, 236);
        var green = Col.Rgb(22, 122, 72);
        var gold = Col.Rgb(244, 192, 40);
        Color c = white;
        if (v > 0.1f && v < 0.46f) c = green;
        if (MathF.Abs(v - 0.16f) < 0.012f || MathF.Abs(v - 0.40f) < 0.012f) c = gold;
        // A gold star on the front face, inside the green band.
        float du = (Col.Frac(u + 0.25f) - 0.5f) / Aspect, dv = v - 0.28f;
        if (Star(du, dv, 0.036f) < 0) c = gold;
        return Col.Scale(c, 0.96f + 0.06f * Noise.Value(u * 16, v * 64, 5, 16));
    }

    /// <summary>Signed distance to a five-pointed star (in v units, point up).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Star(float x, float y, float r)
    {
        var pts = StarPoints(0, 0, r, r * 0.42f);
        return Sdf.Polygon(pts, x, y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5;
            float r = k % 2 == 0 ? outer : inner;
            pts[k] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color BlackGold(float u, float v)
    {
        var black = Col.Rgb(20, 20, 24);
        var gold = Col.Rgb(232, 188, 72);
        var c = Col.Scale(black, 0.9f + 0.3f * Noise.Value(u * 8, v * 40, 9, 8));
        float spiral = Col.Frac(u * 1 + v * Aspect * 0.35f);
        if (v > 0.18f && v < 0.8f && MathF.Abs(spiral - 0.5f) < 0.03f) c = gold;
        c = Col.Mix(c, gold, Col.SmoothStep(0.014f, 0.01f, MathF.Min(MathF.Abs(v - 0.07f), MathF.Min(MathF.Abs(v - 0.12f), MathF.Abs(v - 0.82f)))));
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Candy(float u, float v)
    {
        float phase = Col.Frac(u * 2 + v * Aspect * 2 / 1.4f);
        float s = Col.SmoothStep(0.46f, 0.5f, phase) - Col.SmoothStep(0.96f, 1f, phase);
        var c = Col.Mix(Col.Rgb(250, 246, 240), Col.Rgb(224, 30, 60), s);
        // A thin pink line in the middle of each white band.
        c = Col.Mix(c, Col.Rgb(250, 150, 180), Col.SmoothStep(0.03f, 0.01f, MathF.Abs(phase - 0.23f)));
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Camo(float u, float v)
    {
        float a = Noise.Fbm(u * 3, v * Aspect * 0.5f, 301, 4, 3);
        float b = Noise.Fbm(u * 3 + 7, v * Aspect * 0.5f + 3, 307, 4, 3);
        Color c = Col.Rgb(120, 128, 78);
        if (a > 0.55f) c = Col.Rgb(72, 88, 48);
        if (b > 0.58f) c = Col.Rgb(128, 98, 62);
        if (a < 0.38f && b < 0.45f) c = Col.Rgb(44, 44, 32);
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite DrawIcon(int i)
    {
        int s = IconSize;
        var c = new PixelCanvas(s, s);
        var light = Vector3.Normalize(new Vector3(-0.55f, 0.2f, 0.8f));
        float top = 26, bottom = 114, hw = 6.5f;
        c.Ellipse(64, bottom, 42, 5, new Color(0, 0, 0, 0.28f));
        foreach (var x0 in new[] { 38f, 64f, 90f })
        {
            c.Shape(x0 - hw, top, x0 + hw, bottom, (x, y) => Sdf.Box(x - x0, y - (top + bottom) / 2, hw, (bottom - top) / 2, 4), (x, y) =>
            {
                float nx = Math.Clamp((x - x0) / hw, -1, 1);
                var n = new Vector3(nx, 0, MathF.Sqrt(1 - nx * nx));
                float u = 0.25f + MathF.Asin(nx) / (2 * MathF.PI);
                float v = (y - top) / (bottom - top);
                var col = Surface(i, u, v);
                float diff = 0.35f + 0.75f * MathF.Max(0, Vector3.Dot(n, light));
                float specular = MathF.Pow(MathF.Max(0, n.X * -0.35f + n.Z * 0.94f), 30) * (i is 1 or 3 ? 0.5f : 0.2f);
                return Col.Shade(col, diff, specular);
            });
        }
        // Two bails resting in the grooves.
        foreach (var (a, b) in new[] { (38f, 64f), (64f, 90f) })
        {
            float cy = top - 2, cx = (a + b) / 2;
            var col = Surface(i, 0.25f, 0.3f);
            c.Shape(a - 3, cy - 4, b + 3, cy + 4, (x, y) =>
            {
                float body = Sdf.Box(x - cx, y - cy, 8, 3.4f, 3);
                float spigots = Sdf.Box(x - cx, y - cy, 15, 1.8f, 1.5f);
                return MathF.Min(body, spigots);
            }, (x, y) =>
            {
                float ny = Math.Clamp((y - cy) / 3.4f, -1, 1);
                return Col.Shade(col, 0.55f + 0.5f * (1 - ny) * 0.5f + 0.2f, ny < -0.4f ? 0.15f : 0);
            });
        }
        return c.ToSprite($"StumpIcon_{i}");
    }
}
