using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>Small helpers for textures drawn in code.</summary>
public static class Tex
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Solid(string name, Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            px[i * 4] = (byte)(c.r * 255); px[i * 4 + 1] = (byte)(c.g * 255); px[i * 4 + 2] = (byte)(c.b * 255); px[i * 4 + 3] = (byte)(c.a * 255);
        }
        return new Texture2D(name, size, size, px);
    }

    /// <summary>The direction on the unit sphere that the sphere mesh maps to texture point (u, v).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 SphereDir(float u, float v)
    {
        float th = 2 * MathF.PI * u, ph = MathF.PI * v;
        return new Vector3(MathF.Sin(ph) * MathF.Cos(th), MathF.Cos(ph), MathF.Sin(ph) * MathF.Sin(th));
    }

    /// <summary>A texture for the sphere mesh from a colour function of direction and pixel angle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Sphere(string name, int w, int h, Func<Vector3, float, Color> surface)
    {
        var c = new PixelCanvas(w, h);
        float aa = MathF.PI / h;
        c.Paint((x, y) => surface(SphereDir(x / w, y / h), aa));
        return c.ToTexture(name);
    }

    /// <summary>
    /// A lit ball on a transparent square: the surface seen slightly from above and turned so its
    /// markings show, with a soft key light from the upper left and a highlight.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Sprite LitSphereIcon(string name, int size, float radius, Func<Vector3, float, Color> surface, float gloss)
    {
        var c = new PixelCanvas(size, size);
        LitSphere(c, size / 2f, size / 2f, radius, surface, gloss);
        return c.ToSprite(name);
    }

    /// <summary>The lit ball of <see cref="LitSphereIcon"/>, with its contact shadow, drawn onto <paramref name="c"/> at (cx, cy).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LitSphere(PixelCanvas c, float cx, float cy, float radius, Func<Vector3, float, Color> surface, float gloss)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.45f, 0.25f);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.65f));
        var half = Vector3.Normalize(light + Vector3.UnitZ);
        float aa = 1.5f / radius;
        // Contact shadow under the ball.
        c.Ellipse(cx, cy + radius * 0.93f, radius * 0.8f, radius * 0.12f, new Color(0, 0, 0, 0.25f));
        c.Shape(cx - radius, cy - radius, cx + radius, cy + radius, (x, y) => Sdf.Circle(x - cx, y - cy, radius), (x, y) =>
        {
            float nx = (x - cx) / radius, ny = (cy - y) / radius;
            float nz = MathF.Sqrt(MathF.Max(0, 1 - nx * nx - ny * ny));
            var n = new Vector3(nx, ny, nz);
            // View space has z towards the viewer; the sphere's own frame faces +z the same way.
            var d = Vector3.Transform(n, turn);
            var col = surface(d, aa);
            float diff = 0.32f + 0.78f * MathF.Max(0, Vector3.Dot(n, light));
            float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 40) * gloss;
            float rim = 0.8f + 0.2f * nz;
            return Col.Shade(col, diff * rim, specular);
        });
    }

    /// <summary>A texture for the cylinder mesh (u around, v top to bottom) from a colour function of (u, v).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Cylinder(string name, int w, int h, Func<float, float, Color> surface)
    {
        var c = new PixelCanvas(w, h);
        c.Paint((x, y) => surface(x / w, y / h));
        return c.ToTexture(name);
    }
}
