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
