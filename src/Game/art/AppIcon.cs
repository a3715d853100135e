using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>
/// The program's icon (desktop menu, window, packages): a wicket broken by the ball, on a rounded tile of the splash's
/// dusk sky over the pitch. Drawn straight at each size rather than scaled down from a large one, so the small sizes
/// keep sharp edges.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a desktop's icon theme asks for, smallest first.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    // The picture is laid out on a 512 grid and drawn at scale k.
    public static PixelCanvas Draw(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is at least 8 pixels");
        var c = new PixelCanvas(size, size);
        float k = size / 512f;
        float m = 16 * k, tile = 512 * k - 2 * m, round = 96 * k;
        float pitchTop = 330 * k;
        // The tile: dusk sky down to the stands' rim, then the pitch.
        c.Box(m, m, tile, tile, round, (x, y) =>
        {
            if (y >= pitchTop) return Col.Mix(Col.Rgb(96, 150, 70), Col.Rgb(58, 104, 44), Col.SmoothStep(pitchTop, 512 * k, y));
            float t = (y - m) / (pitchTop - m);
            return t < 0.6f ? Col.Mix(Col.Rgb(22, 26, 70), Col.Rgb(84, 50, 116), t / 0.6f) : Col.Mix(Col.Rgb(84, 50, 116), Col.Rgb(246, 150, 86), (t - 0.6f) / 0.4f);
        });
        // The strip of the pitch the wicket stands on, narrowing away from the viewer.
        c.Polygon([new Vector2(190 * k, pitchTop), new Vector2(322 * k, pitchTop), new Vector2(380 * k, 496 * k), new Vector2(132 * k, 496 * k)],
            (x, y) => Col.Mix(Col.Rgb(214, 196, 138), Col.Rgb(184, 164, 106), Col.SmoothStep(pitchTop, 496 * k, y)));

        // Three stumps, the right one knocked askew; drawn as lit rounded bars in the classic design's wood.
        Stump(c, k, 186, 0f);
        Stump(c, k, 256, 0f);
        Stump(c, k, 326, 0.22f);
        // The bails in the air above the wicket.
        Bail(c, k, 214, 122, -0.5f);
        Bail(c, k, 300, 100, 0.7f);

        // The ball, lit from the upper left, coming in low from the left with a short streak behind it.
        float bx = 140 * k, by = 372 * k, br = 58 * k;
        c.Line(bx - 120 * k, by + 36 * k, bx - 40 * k, by + 10 * k, 26 * k, new Color(1, 1, 1, 0.28f));
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.65f));
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.45f, 0.25f);
        float aa = 1.5f / MathF.Max(br, 1);
        c.Shape(bx - br, by - br, bx + br, by + br, (x, y) => Sdf.Circle(x - bx, y - by, br), (x, y) =>
        {
            float nx = (x - bx) / br, ny = (by - y) / br;
            float nz = MathF.Sqrt(MathF.Max(0, 1 - nx * nx - ny * ny));
            var n = new Vector3(nx, ny, nz);
            var col = BallDesigns.Surface(0, Vector3.Transform(n, turn), aa);
            float diffuse = 0.35f + 0.75f * MathF.Max(0, Vector3.Dot(n, light));
            float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(n, Vector3.Normalize(light + Vector3.UnitZ))), 30) * 0.5f;
            return Col.Shade(col, diffuse, shine);
        });
        return c;
    }

    static void Stump(PixelCanvas c, float k, float x, float lean)
    {
        float top = 150 * k, foot = 410 * k, half = 15 * k;
        float cx = x * k, sin = MathF.Sin(lean), cos = MathF.Cos(lean);
        float height = foot - top;
        c.Shape(cx - half - height * MathF.Abs(sin), top, cx + half + height * MathF.Abs(sin), foot + half, (px, py) =>
        {
            // Turned about the stump's foot.
            float dx = px - cx, dy = py - foot;
            float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
            return Sdf.Box(lx, ly + height / 2, half, height / 2, half * 0.6f);
        }, (px, py) =>
        {
            float dx = px - cx, dy = py - foot;
            float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
            float u = Math.Clamp(lx / half * 0.5f + 0.5f, 0, 1), v = Math.Clamp(1 + ly / height, 0, 1);
            var wood = StumpDesigns.Surface(0, u * 0.5f, v);
            // Round: lit on the left, in shade on the right.
            return Col.Scale(wood, 1.15f - 0.55f * u * u);
        });
    }

    static void Bail(PixelCanvas c, float k, float x, float y, float turn)
    {
        float cx = x * k, cy = y * k, half = 34 * k, r = 9 * k;
        float sin = MathF.Sin(turn), cos = MathF.Cos(turn);
        c.Shape(cx - half - r, cy - half - r, cx + half + r, cy + half + r, (px, py) =>
        {
            float dx = px - cx, dy = py - cy;
            return Sdf.Box(dx * cos + dy * sin, -dx * sin + dy * cos, half, r, r);
        }, Col.Rgb(238, 220, 176));
    }
}
