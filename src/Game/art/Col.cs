/*
 * Builds and adjusts colours channel by channel, with two scalar helpers for easing and repeating.
 * Scaling, adding and shading clamp red, green and blue to 0..1 and pass alpha through unchanged.
 */
using System.Runtime.CompilerServices;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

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
        // Diffuse is applied and clamped before the highlight: a channel of 0.5 with diffuse 1.2
        // and highlight 0.3 goes to 0.6, then 0.9.
        var s = Scale(c, diffuse);
        return new(Math.Clamp(s.r + highlight, 0, 1), Math.Clamp(s.g + highlight, 0, 1), Math.Clamp(s.b + highlight, 0, 1), c.a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothStep(float e0, float e1, float x)
    {
        // The edges must differ, as their gap is the divisor. Edges 2 and 4 with x = 2.5 give t =
        // 0.25, eased to about 0.156.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Floor rounds down, so -0.25 gives 0.75.
    /// </summary>
    public static float Frac(float x) => x - MathF.Floor(x);
}
