using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>
/// A float RGBA drawing surface for pictures made in code. Pixels are kept premultiplied so shapes
/// composite correctly over transparent backgrounds; shapes are anti-aliased from signed distances in pixels.
/// Pictures are drawn once, at load, long before tiered compilation would promote the per-pixel code,
/// so the drawing methods across the art ask to be compiled optimised at their first call.
/// </summary>
public sealed class PixelCanvas
{
    public readonly int Width, Height;
    readonly float[] _px;
    int _cx0, _cy0, _cx1, _cy1;

    /// <summary>
    /// Fills, shapes and glows are worked out a row per worker: for a large picture wanted soon (the splash, drawn
    /// while the window opens). Only for pictures whose colour and distance functions depend on the pixel alone.
    /// </summary>
    public bool RowsInParallel { get; init; }

    /// <summary>Below this many pixels a shape is not worth handing out.</summary>
    const int ParallelArea = 16384;

    /// <summary>Runs <paramref name="row"/> for each row from y0 to y1, on workers where the canvas asks and the area is worth it.</summary>
    void Rows(int y0, int y1, int width, Action<int> row)
    {
        if (RowsInParallel && (long)(y1 - y0) * width >= ParallelArea) Parallel.For(y0, y1, row);
        else for (int y = y0; y < y1; y++) row(y);
    }

    public PixelCanvas(int width, int height, Color? fill = null)
    {
        Width = width; Height = height;
        _px = new float[width * height * 4];
        ResetClip();
        if (fill is { } f) Fill(f);
    }

    public void SetClip(int x0, int y0, int x1, int y1)
    {
        _cx0 = Math.Max(0, x0); _cy0 = Math.Max(0, y0); _cx1 = Math.Min(Width, x1); _cy1 = Math.Min(Height, y1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ResetClip() { _cx0 = 0; _cy0 = 0; _cx1 = Width; _cy1 = Height; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) Set(x, y, c);
    }

    /// <summary>Replaces every pixel with <paramref name="f"/>(x, y) at the pixel centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Paint(Func<float, float, Color> f)
    {
        int x0 = _cx0, x1 = _cx1;
        Rows(_cy0, _cy1, x1 - x0, y =>
        {
            for (int x = x0; x < x1; x++) Set(x, y, f(x + 0.5f, y + 0.5f));
        });
    }

    /// <summary>Replaces every pixel inside the clip with a colour that depends on the row only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PaintRows(Func<float, Color> rowColour)
    {
        for (int y = _cy0; y < _cy1; y++)
        {
            var c = rowColour(y + 0.5f);
            for (int x = _cx0; x < _cx1; x++) Set(x, y, c);
        }
    }

    /// <summary>Composites <paramref name="f"/>(x, y) over every pixel inside the clip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Overlay(Func<float, float, Color> f)
    {
        for (int y = _cy0; y < _cy1; y++)
            for (int x = _cx0; x < _cx1; x++) Blend(x, y, f(x + 0.5f, y + 0.5f), 1f);
    }

    public Color Get(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        if (a <= 1e-6f) return Color.clear;
        return new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.a, 0, 1);
        _px[i] = c.r * a; _px[i + 1] = c.g * a; _px[i + 2] = c.b * a; _px[i + 3] = a;
    }

    /// <summary>Source-over compositing of <paramref name="c"/> with the given coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c, float coverage)
    {
        if (x < _cx0 || y < _cy0 || x >= _cx1 || y >= _cy1) return;
        float a = Math.Clamp(c.a * coverage, 0, 1);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        _px[i] = c.r * a + _px[i] * k;
        _px[i + 1] = c.g * a + _px[i + 1] * k;
        _px[i + 2] = c.b * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Fills the region where <paramref name="sdf"/> (pixels, negative inside) is below zero, inside the box x0..x1, y0..y1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Func<float, float, Color> color)
    {
        int ix0 = Math.Max(_cx0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(_cy0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(_cx1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(_cy1, (int)MathF.Ceiling(y1) + 1);
        Rows(iy0, iy1, ix1 - ix0, y =>
        {
            for (int x = ix0; x < ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cov = Math.Clamp(0.5f - sdf(px, py), 0, 1);
                if (cov > 0) Blend(x, y, color(px, py), cov);
            }
        });
    }

    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Color color) =>
        Shape(x0, y0, x1, y1, sdf, (_, _) => color);

    public void Circle(float cx, float cy, float r, Color c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => Sdf.Circle(x - cx, y - cy, r), c);

    public void Circle(float cx, float cy, float r, Func<float, float, Color> c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => Sdf.Circle(x - cx, y - cy, r), c);

    public void Ring(float cx, float cy, float r, float width, Color c) =>
        Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width, (x, y) => MathF.Abs(Sdf.Circle(x - cx, y - cy, r)) - width / 2, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Shape(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) => Sdf.Ellipse(x - cx, y - cy, rx, ry), c);

    public void Ellipse(float cx, float cy, float rx, float ry, Func<float, float, Color> c) =>
        Shape(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) => Sdf.Ellipse(x - cx, y - cy, rx, ry), c);

    /// <summary>An axis-aligned box from (x, y) of size w × h with rounded corners.</summary>
    public void Box(float x, float y, float w, float h, float radius, Color c) =>
        Box(x, y, w, h, radius, (_, _) => c);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Box(float x, float y, float w, float h, float radius, Func<float, float, Color> c)
    {
        float cx = x + w / 2, cy = y + h / 2;
        Shape(x, y, x + w, y + h, (px, py) => Sdf.Box(px - cx, py - cy, w / 2, h / 2, radius), c);
    }

    /// <summary>A stroke with round ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        float r = width / 2;
        Shape(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r,
            (x, y) => Sdf.Segment(x, y, x0, y0, x1, y1) - r, c);
    }

    public void Polygon(IReadOnlyList<Vector2> pts, Color c) => Polygon(pts, (_, _) => c);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Polygon(IReadOnlyList<Vector2> pts, Func<float, float, Color> c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        var arr = pts.ToArray();
        Shape(x0, y0, x1, y1, (x, y) => Sdf.Polygon(arr, x, y), c);
    }

    /// <summary>A soft additive-looking glow: alpha falls off exponentially with distance, limited to where it shows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Glow(float cx, float cy, float falloff, Color c)
    {
        float r = falloff * 4.5f;
        int x0 = Math.Max(_cx0, (int)(cx - r)), x1 = Math.Min(_cx1, (int)(cx + r) + 1);
        int y0 = Math.Max(_cy0, (int)(cy - r)), y1 = Math.Min(_cy1, (int)(cy + r) + 1);
        Rows(y0, y1, x1 - x0, y =>
        {
            for (int x = x0; x < x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                Blend(x, y, c, MathF.Exp(-MathF.Sqrt(dx * dx + dy * dy) / falloff));
            }
        });
    }

    /// <summary>Text in the built-in block font; <paramref name="cell"/> is the size of one font pixel.</summary>
    public void Text(string text, float x, float y, float cell, Color c, float spacing = 1f) =>
        BlockFont.Draw(this, text, x, y, cell, c, spacing);

    public void TextCentered(string text, float cx, float y, float cell, Color c, float spacing = 1f) =>
        BlockFont.Draw(this, text, cx - BlockFont.Measure(text, cell, spacing) / 2, y, cell, c, spacing);

    public byte[] ToBytes()
    {
        var b = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            float inv = a > 1e-6f ? 1f / a : 0;
            b[i * 4] = ToByte(_px[i * 4] * inv);
            b[i * 4 + 1] = ToByte(_px[i * 4 + 1] * inv);
            b[i * 4 + 2] = ToByte(_px[i * 4 + 2] * inv);
            b[i * 4 + 3] = ToByte(a);
        }
        return b;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public Texture2D ToTexture(string name, bool repeat = true) => new(name, Width, Height, ToBytes()) { Repeat = repeat };

    public Sprite ToSprite(string name) => new(ToTexture(name, repeat: false));
}

/// <summary>Signed distances (negative inside) for the canvas shapes.</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(float x, float y, float rx, float ry)
    {
        // Scaled circle distance: exact enough for anti-aliasing edges.
        float k = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
        return (k - 1) * MathF.Min(rx, ry);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Box(float x, float y, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        float t = len2 > 0 ? Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0, 1) : 0;
        float ex = px - (ax + dx * t), ey = py - (ay + dy * t);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2[] v, float px, float py)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(px, py, v[j].X, v[j].Y, v[i].X, v[i].Y));
            if ((v[i].Y > py) != (v[j].Y > py) && px < (v[j].X - v[i].X) * (py - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}

/// <summary>Deterministic hash noise (the game's random source is for play, not for pictures).</summary>
public static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            h *= 2654435761u;
            return h ^ (h >> 15);
        }
    }

    /// <summary>A value in [0, 1) fixed by the three integers.</summary>
    public static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Smooth value noise in [0, 1]; a positive period makes it wrap along that axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed, int periodX = 0, int periodY = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (periodX > 0) { x0 = Mod(x0, periodX); x1 = Mod(x1, periodX); }
        if (periodY > 0) { y0 = Mod(y0, periodY); y1 = Mod(y1, periodY); }
        float a = Rand(x0, y0, seed), b = Rand(x1, y0, seed), c = Rand(x0, y1, seed), d = Rand(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of value noise in [0, 1]; periods double with each octave so wrapping holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float x, float y, int seed, int octaves = 4, int periodX = 0, int periodY = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 131, periodX, periodY) * amp;
            norm += amp;
            x *= 2; y *= 2; periodX *= 2; periodY *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>3D value noise in [0, 1], for patterns on a sphere without seams.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value3(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Smooth(p.X - x0), fy = Smooth(p.Y - y0), fz = Smooth(p.Z - z0);
        float L(int dx, int dy, int dz) => Rand(x0 + dx, y0 + dy * 7919 + (z0 + dz) * 104729, seed);
        float x00 = Lerp(L(0, 0, 0), L(1, 0, 0), fx), x10 = Lerp(L(0, 1, 0), L(1, 1, 0), fx);
        float x01 = Lerp(L(0, 0, 1), L(1, 0, 1), fx), x11 = Lerp(L(0, 1, 1), L(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm3(Vector3 p, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value3(p, seed + o * 131) * amp;
            norm += amp; p *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static int Mod(int a, int m) => ((a % m) + m) % m;
}

/// <summary>Colour arithmetic for painting.</summary>
public static class Col
{
    public static Color Rgb(int r, int g, int b, int a = 255) => Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a);

    public static Color Scale(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    public static Color Add(Color c, float k) => new(Math.Clamp(c.r + k, 0, 1), Math.Clamp(c.g + k, 0, 1), Math.Clamp(c.b + k, 0, 1), c.a);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Lit by a diffuse factor plus a white highlight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Shade(Color c, float diffuse, float highlight)
    {
        var s = Scale(c, diffuse);
        return new(Math.Clamp(s.r + highlight, 0, 1), Math.Clamp(s.g + highlight, 0, 1), Math.Clamp(s.b + highlight, 0, 1), c.a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static float Frac(float x) => x - MathF.Floor(x);
}
