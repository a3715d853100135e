/*
 * Turns integer lattice points into repeatable pseudo-random numbers and blends them into 2D and
 * 3D noise. Hash feeds Rand, which gives the corner values that Value and Value3 interpolate; Fbm
 * and Fbm3 then sum those at rising frequency and falling weight. Nothing is stored between calls,
 * so equal arguments give equal results in whatever order or thread they are asked for.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Stumpvale.Game.Art;

/// <summary>Deterministic hash noise (the game's random source is for play, not for pictures).</summary>
public static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Hash(int x, int y, int seed)
    {
        // The products are meant to overflow and wrap at 32 bits, even in a checked build.
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            // Multiplying carries bits only upwards, so the shifts fold high bits back down; Rand
            // keeps just the low 24.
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
        // Floor, not a plain cast, keeps the fraction in range below zero: x = -0.3 lies in cell
        // -1 at 0.7.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int x1 = x0 + 1, y1 = y0 + 1;
        // Wrapped after the fractions are taken, each corner by itself: with period 4, cell 3
        // joins corner 3 to corner 0.
        if (periodX > 0) { x0 = Mod(x0, periodX); x1 = Mod(x1, periodX); }
        if (periodY > 0) { y0 = Mod(y0, periodY); y1 = Mod(y1, periodY); }
        float a = Rand(x0, y0, seed), b = Rand(x1, y0, seed), c = Rand(x0, y1, seed), d = Rand(x1, y1, seed);
        // Bilinear blend multiplied out; at fx = fy = 1 all but d cancels.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of value noise in [0, 1]; periods double with each octave so wrapping holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float x, float y, int seed, int octaves = 4, int periodX = 0, int periodY = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // The seed shifts per octave so that octaves draw different corner values.
            sum += Value(x, y, seed + o * 131, periodX, periodY) * amp;
            norm += amp;
            x *= 2; y *= 2; periodX *= 2; periodY *= 2; amp *= 0.5f;
        }
        // Dividing by the summed weights (0.9375 for four octaves) restores the 0..1 range;
        // octaves must be at least 1.
        return sum / norm;
    }

    /// <summary>3D value noise in [0, 1], for patterns on a sphere without seams.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value3(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Smooth(p.X - x0), fy = Smooth(p.Y - y0), fz = Smooth(p.Z - z0);
        float L(int dx, int dy, int dz) => Rand(x0 + dx, y0 + dy * 7919 + (z0 + dz) * 104729, seed);
        // Eight corners reduce to four along x, then two along y and one along z.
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
            // A step of 2.03 keeps the octaves' cell borders from lining up as they would with 2.
            norm += amp; p *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// C#'s remainder keeps the sign of a, so m is added back: -1 with m = 4 gives 3.
    /// </summary>
    static int Mod(int a, int m) => ((a % m) + m) % m;
}
