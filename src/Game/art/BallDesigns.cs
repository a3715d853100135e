/*
 * Computes the ball pictures pixel by pixel instead of loading them. The first read of Texture or
 * Icon runs that design's Lazy, which hands Surface to a Tex helper as a colour callback; Surface
 * picks the painter by index. Painters lay down a base colour, then details, and finish with
 * SeamOver so the seam covers what lies beneath; Neon alone draws its own glowing seam line. They
 * keep no state and share only constant tables and SeamNormal, so the warm-up worker and the main
 * thread can draw different designs at once.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>
/// The ball designs. Each is a colour function of the direction on the unit sphere, so the texture
/// (u around, v top to bottom, as the sphere mesh maps it) has no seam at the wrap or the poles, and
/// the shop icon is the same surface rendered as a lit disc.
/// </summary>
public static class BallDesigns
{
    /// <summary>
    /// A new design needs this count, a name, and a case in Surface; without the case it is
    /// silently painted as Neon. ArtInventory loops to this count, so the warm-up picks the design
    /// up by itself.
    /// </summary>
    public const int Count = 8;
    public const int TexWidth = 256, TexHeight = 128, IconSize = 128;

    public static readonly string[] Names = ["Classic", "White", "Day-Night", "Gold", "Stripes", "Galaxy", "Tiger", "Neon"];

    /// <summary>
    /// Nothing is drawn here. SeamNormal and StripeCols are initialised further down, so drawing
    /// eagerly at this point would see a zero normal and a null table.
    /// </summary>
    static readonly Lazy<Texture2D>[] _tex = Once.Each(Count, i => Tex.Sphere($"Ball_{i}", TexWidth, TexHeight, (d, aa) => Surface(i, d, aa)));
    static readonly Lazy<Sprite>[] _icon = Once.Each(Count, i => Tex.LitSphereIcon($"BallIcon_{i}", IconSize, IconSize * 0.44f, (d, aa) => Surface(i, d, aa), Gloss(i)));

    /// <summary>
    /// Valid indexes are 0 to Count - 1; others throw. If drawing failed, the Lazy keeps the
    /// exception and throws it again on each read.
    /// </summary>
    public static Texture2D Texture(int i) => _tex[i].Value;

    public static Sprite Icon(int i) => _icon[i].Value;

    /// <summary>
    /// The axis through the ball's seam circle. It must not be parallel to Y or Z: Leather crosses
    /// it with Y and SeamOver with Z, and normalising a zero cross product gives NaN colours.
    /// </summary>
    static readonly Vector3 SeamNormal = Vector3.Normalize(new Vector3(1f, 0.18f, 0.1f));

    static float Gloss(int i) => i switch { 3 => 0.8f, 5 => 0.35f, 7 => 0.3f, _ => 0.45f };

    /// <summary>The colour of design <paramref name="i"/> at direction <paramref name="d"/>; <paramref name="aa"/> is one pixel's angle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Surface(int i, Vector3 d, float aa)
    {
        switch (i)
        {
            case 0: return Leather(d, aa, Col.Rgb(148, 18, 24), Col.Rgb(245, 240, 228), Col.Rgb(230, 185, 70), quarter: true);
            case 1: return Leather(d, aa, Col.Rgb(238, 236, 226), Col.Rgb(70, 88, 74), Col.Rgb(30, 30, 35), quarter: true);
            case 2: return Leather(d, aa, Col.Rgb(236, 84, 146), Col.Rgb(25, 25, 30), Col.Rgb(250, 235, 240), quarter: true);
            case 3: return Gold(d, aa);
            case 4: return Stripes(d, aa);
            case 5: return Galaxy(d, aa);
            case 6: return Tiger(d, aa);
            default: return Neon(d, aa);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Leather(Vector3 d, float aa, Color leather, Color thread, Color stamp, bool quarter)
    {
        float n = Noise.Fbm3(d * 6f, 11, 2);
        float wear = Noise.Value3(d * 2.2f + new Vector3(3, 1, 7), 23);
        var c = Col.Scale(leather, 0.86f + 0.22f * n);
        c = Col.Mix(c, Col.Scale(leather, 1.25f), Col.SmoothStep(0.62f, 0.8f, wear) * 0.35f);
        if (quarter)
        {
            // This normal is perpendicular to SeamNormal, so the quarter line is a great circle
            // that meets the seam at right angles.
            var qn = Vector3.Normalize(Vector3.Cross(SeamNormal, Vector3.UnitY));
            float qa = MathF.Abs(MathF.Asin(Math.Clamp(Vector3.Dot(d, qn), -1, 1)));
            // Coverage is 0.5 on the line's edge and reaches 0 or 1 half a pixel either side. A
            // line thinner than a pixel therefore still shows: with aa 0.0245 its centre gets
            // 0.006 / 0.0245 + 0.5, about 0.74.
            float line = Math.Clamp((0.006f - qa) / aa + 0.5f, 0, 1);
            c = Col.Mix(c, Col.Scale(leather, 0.6f), line * 0.8f);
        }
        c = Logo(d, aa, c, stamp);
        return SeamOver(d, aa, c, Col.Scale(leather, 0.78f), thread, 0.05f);
    }

    /// <summary>A small oval maker's stamp on one face of the ball.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Logo(Vector3 d, float aa, Color c, Color stamp)
    {
        var centre = Vector3.Normalize(new Vector3(-0.2f, 0.15f, 1f));
        var e1 = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, centre));
        var e2 = Vector3.Cross(centre, e1);
        // The projections x and y are the same for a point on the far side of the ball, so without
        // this test a second stamp would appear there. The cut lies about 0.6 from the centre,
        // well outside the 0.2 oval.
        if (Vector3.Dot(d, centre) < 0.8f) return c;
        float x = Vector3.Dot(d, e1), y = Vector3.Dot(d, e2);
        float ring = MathF.Abs(Sdf.Ellipse(x, y, 0.2f, 0.12f)) - 0.012f;
        float bar = Sdf.Box(x, y, 0.13f, 0.022f, 0.01f);
        float dot1 = Sdf.Circle(x + 0.1f, y - 0.06f, 0.018f), dot2 = Sdf.Circle(x - 0.1f, y - 0.06f, 0.018f);
        float sdf = MathF.Min(MathF.Min(ring, bar), MathF.Min(dot1, dot2));
        return Col.Mix(c, stamp, Math.Clamp(0.5f - sdf / aa, 0, 1) * 0.9f);
    }

    /// <summary>The raised seam band with two rows of slanted stitches on either side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color SeamOver(Vector3 d, float aa, Color c, Color band, Color thread, float halfWidth)
    {
        var n = SeamNormal;
        float s = Math.Clamp(Vector3.Dot(d, n), -1, 1);
        float a = MathF.Asin(s);
        float abs = MathF.Abs(a);
        if (abs > halfWidth + 3 * aa) return c;
        c = Col.Mix(c, band, Math.Clamp((halfWidth - abs) / aa + 0.5f, 0, 1));
        // A thin groove down the middle of the seam.
        c = Col.Mix(c, Col.Scale(band, 0.6f), Math.Clamp((0.004f - abs) / aa + 0.5f, 0, 1));
        var e1 = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitZ));
        var e2 = Vector3.Cross(n, e1);
        float t = MathF.Atan2(Vector3.Dot(d, e2), Vector3.Dot(d, e1));
        const int stitches = 80;
        float period = 2 * MathF.PI / stitches;
        // Position within one stitch cell, from -period/2 to period/2. The stitch count must stay
        // a whole even number so that the jump of Atan2 at ±π falls on a cell border and cuts no
        // stitch.
        float tl = (t - MathF.Floor(t / period) * period) - period / 2;
        float Row(float rowA)
        {
            float across = abs - rowA;
            // Taking abs mirrors one half of the seam onto the other; flipping the slant undoes
            // that, so stitches lean the same way on both sides instead of forming chevrons.
            float sl = a < 0 ? -0.5f : 0.5f;
            float xr = tl * MathF.Cos(sl) + across * MathF.Sin(sl), yr = -tl * MathF.Sin(sl) + across * MathF.Cos(sl);
            return Sdf.Box(xr, yr, period * 0.33f, 0.0045f, 0.003f);
        }
        float best = MathF.Min(Row(0.016f), Row(0.034f));
        return Col.Mix(c, thread, Math.Clamp(0.5f - best / aa, 0, 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Gold(Vector3 d, float aa)
    {
        float n = Noise.Fbm3(d * 5f, 41, 3);
        // Y is scaled 30 times more than X and Z, which stretches the noise into horizontal
        // streaks.
        float brushed = Noise.Value3(new Vector3(d.X * 2, d.Y * 60, d.Z * 2), 43);
        var c = Col.Mix(Col.Rgb(196, 142, 30), Col.Rgb(252, 214, 96), n * 0.8f + brushed * 0.2f);
        // Engraved laurel of fine rings around the poles of the seam.
        float lat = MathF.Asin(Math.Clamp(Vector3.Dot(d, SeamNormal), -1, 1));
        float ring = MathF.Abs(MathF.Abs(lat) - 0.55f) - 0.01f;
        c = Col.Mix(c, Col.Rgb(150, 100, 20), Math.Clamp(0.5f - ring / aa, 0, 1) * 0.8f);
        return SeamOver(d, aa, c, Col.Rgb(170, 120, 25), Col.Rgb(255, 250, 235), 0.05f);
    }

    static readonly Color[] StripeCols =
    [
        Col.Rgb(230, 40, 50), Col.Rgb(250, 140, 30), Col.Rgb(250, 215, 40), Col.Rgb(60, 180, 80),
        Col.Rgb(40, 150, 230), Col.Rgb(120, 70, 200), Col.Rgb(240, 90, 170), Col.Rgb(250, 250, 250),
    ];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Stripes(Vector3 d, float aa)
    {
        var axis = Vector3.Normalize(new Vector3(0.35f, 1f, 0.2f));
        float lat = MathF.Asin(Math.Clamp(Vector3.Dot(d, axis), -1, 1)) / MathF.PI + 0.5f; // 0..1
        float f = lat * 8;
        int k = Math.Clamp((int)f, 0, 7);
        // A stripe spans π/8 radians, so f = 2.25 is 0.25 of that, about 0.098, from its edge. The
        // value also falls to 0 at the poles, where no stripe adjoins; stripe 0 skips the
        // pinstripe, which would leave a white dot there.
        float edge = MathF.Min(f - k, k + 1 - f) * MathF.PI / 8; // angle to the nearest stripe edge
        var c = StripeCols[k];
        // A thin white pinstripe between stripes, anti-aliased.
        c = Col.Mix(c, Color.white, Math.Clamp((0.012f - edge) / aa + 0.5f, 0, 1) * (k is 0 ? 0 : 1));
        return SeamOver(d, aa, Col.Scale(c, 0.92f + 0.1f * Noise.Fbm3(d * 8, 51, 2)), Col.Rgb(245, 245, 245), Col.Rgb(40, 40, 50), 0.045f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Galaxy(Vector3 d, float aa)
    {
        float n1 = Noise.Fbm3(d * 2f + new Vector3(5, 2, 9), 61, 3);
        float n2 = Noise.Fbm3(d * 3f + new Vector3(1, 7, 3), 67, 3);
        var c = Col.Rgb(8, 6, 28);
        c = Col.Mix(c, Col.Rgb(90, 30, 150), Col.SmoothStep(0.45f, 0.75f, n1));
        c = Col.Mix(c, Col.Rgb(40, 110, 210), Col.SmoothStep(0.5f, 0.8f, n2) * 0.7f);
        // Pink needs both noises high: 0.7 and 0.7 give 0.78 and show, while 0.7 and 0.5 give
        // 0.56, below the 0.66 threshold.
        c = Col.Mix(c, Col.Rgb(240, 120, 200), Col.SmoothStep(0.66f, 0.85f, n1 * n2 * 1.6f) * 0.8f);
        c = Col.Add(c, Stars(d, aa, 20f, 71, 0.04f) * 0.7f + Stars(d, aa, 8f, 73, 0.1f));
        return SeamOver(d, aa, c, Col.Rgb(30, 25, 60), Col.Rgb(200, 210, 255), 0.04f);
    }

    /// <summary>Point stars: one candidate per cell of a 3D grid, kept when its hash says so.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Stars(Vector3 d, float aa, float density, int seed, float chance)
    {
        var q = d * density;
        int cx = (int)MathF.Floor(q.X), cy = (int)MathF.Floor(q.Y), cz = (int)MathF.Floor(q.Z);
        float best = 0;
        for (int dx = 0; dx <= 1; dx++)
            for (int dy = 0; dy <= 1; dy++)
                for (int dz = 0; dz <= 1; dz++)
                {
                    // Takes the two nearest cells on each axis: q.X = 3.3 looks at 2 and 3, q.X =
                    // 3.7 at 3 and 4.
                    int x = cx + dx - (q.X - cx < 0.5f ? 1 : 0), y = cy + dy - (q.Y - cy < 0.5f ? 1 : 0), z = cz + dz - (q.Z - cz < 0.5f ? 1 : 0);
                    if (Noise.Rand(x, y * 977 + z, seed) > chance) continue;
                    var p = new Vector3(x + Noise.Rand(x, y, z + seed), y + Noise.Rand(y, z, x + seed), z + Noise.Rand(z, x, y + seed));
                    // Dividing by density returns to unit-sphere lengths, so star size follows the
                    // pixel angle and not the grid.
                    float dist = (p - q).Length() / density;
                    float size = aa * (0.8f + 1.5f * Noise.Rand(x, z, y + seed));
                    best = MathF.Max(best, Math.Clamp(1 - dist / size, 0, 1));
                }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Tiger(Vector3 d, float aa)
    {
        float warp = Noise.Fbm3(d * 2.5f, 81, 2);
        float lon = MathF.Atan2(d.Z, d.X), lat = MathF.Asin(Math.Clamp(d.Y, -1, 1));
        // The factor of lon must be a whole number, or the stripes would break where Atan2 wraps.
        float stripe = MathF.Sin(lon * 9 + warp * 5f + MathF.Sin(lat * 5) * 0.6f);
        // Stripes taper off towards the belly and the crown.
        float width = 0.25f + 0.6f * MathF.Abs(lat) / (MathF.PI / 2) + 0.25f * Noise.Fbm3(d * 6, 83, 2);
        // A higher width means a thinner stripe, since only the part of the sine above it is dark.
        // Before noise it rises from 0.25 at the equator to 0.85 at the poles.
        float cov = Col.SmoothStep(width, width + 0.1f, stripe);
        var fur = Col.Mix(Col.Rgb(232, 120, 20), Col.Rgb(250, 175, 60), Noise.Fbm3(d * 10, 85, 2));
        fur = Col.Mix(fur, Col.Rgb(250, 242, 225), Col.SmoothStep(0.7f, 0.95f, MathF.Abs(d.Y)));
        var c = Col.Mix(fur, Col.Rgb(25, 18, 15), cov);
        return SeamOver(d, aa, c, Col.Rgb(30, 22, 18), Col.Rgb(250, 240, 220), 0.045f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Neon(Vector3 d, float aa)
    {
        var c = Col.Rgb(14, 14, 26);
        float lon = MathF.Atan2(d.Z, d.X), lat = MathF.Asin(Math.Clamp(d.Y, -1, 1));
        const float P = MathF.PI / 6, Q = MathF.PI / 8;
        // Distance to the nearest meridian: lon = 0.6 is 1.146 steps, so 0.146 of P, or 0.076
        // radians. The cosine shrinks it as meridians converge, keeping line width even. P divides
        // the full turn into 12, so the grid closes at the wrap.
        float dl = MathF.Abs(Col.Frac(lon / P + 0.5f) - 0.5f) * P * MathF.Cos(lat);
        float dt = MathF.Abs(Col.Frac(lat / Q + 0.5f) - 0.5f) * Q;
        float gridD = MathF.Min(dl, dt);
        float glow = MathF.Exp(-MathF.Max(0, gridD) / 0.03f);
        c = Col.Mix(c, Col.Rgb(20, 230, 200), glow * 0.55f);
        c = Col.Mix(c, Col.Rgb(200, 255, 245), Math.Clamp((0.006f - gridD) / aa + 0.5f, 0, 1));
        float s = MathF.Abs(MathF.Asin(Math.Clamp(Vector3.Dot(d, SeamNormal), -1, 1)));
        c = Col.Mix(c, Col.Rgb(255, 40, 200), MathF.Exp(-s / 0.05f) * 0.8f);
        c = Col.Mix(c, Col.Rgb(255, 200, 245), Math.Clamp((0.01f - s) / aa + 0.5f, 0, 1));
        return c;
    }
}
