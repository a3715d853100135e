/*
 * Measures how far a point lies from a shape's edge, without keeping state. Circle, Ellipse and
 * Box expect the point relative to the shape's centre; Segment and Polygon take point and vertices
 * in one shared space, and Polygon builds on Segment.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Stumpvale.Game.Art;

/// <summary>Signed distances (negative inside) for the canvas shapes.</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(float x, float y, float rx, float ry)
    {
        // Scaled circle distance: exact enough for anti-aliasing edges.
        float k = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
        // Exact along the shorter axis only: with radii 10 and 5, the point (20, 0) gives 5, not
        // 10.
        return (k - 1) * MathF.Min(rx, ry);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Box(float x, float y, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // Outside the core the root measures; inside, the larger negative q does: half sides 5 and
        // r 1 give -4 - 1 = -5 at the centre.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        // A zero-length segment counts as point a, avoiding division by zero.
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
            // Each edge crossed to the right flips the parity; horizontal edges fail the first
            // test, so the division never sees zero.
            if ((v[i].Y > py) != (v[j].Y > py) && px < (v[j].X - v[i].X) * (py - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
