using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>The splash picture: a floodlit ground at dusk, a wicket broken with its bails in the air.</summary>
public static class SplashArt
{
    public const int Width = 512, Height = 910;
    static readonly Lazy<Sprite> _bg = new(() => Draw().ToSprite("SplashBg"));

    /// <summary>
    /// The cricket picture behind the splash title (the top third is left calm for the title). The splash is the
    /// first screen, so reading it also starts drawing the other pictures in the background (<see cref="ArtWarmup"/>).
    /// </summary>
    public static Sprite Background
    {
        get
        {
            var bg = _bg.Value;
            ArtWarmup.Begin();
            return bg;
        }
    }

    /// <summary>
    /// Starts drawing the splash picture and the trophy cups (which the splash hands on) on a worker, so they are
    /// ready, or nearly, when the first scene is built after the window has opened. Later calls do nothing.
    /// </summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref _prepared, 1) == 1) return;
        Task.Run(() =>
        {
            // A failure stays in the Lazy and is reported by the scene that asks for the picture.
            try { _ = _bg.Value; } catch (Exception) { }
            for (int type = 1; type <= 3; type++)
            {
                try { TrophyArt.Cup(type); } catch (Exception) { }
            }
        });
    }

    static int _prepared;

    const float Horizon = 540;
    static readonly Vector2 Vanish = new(256, 500);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PixelCanvas Draw(bool rowsInParallel = true)
    {
        // The first frame waits for this picture: drawn on one thread at start-up it took 0.18-0.25 s, longer than the
        // window takes to open; a row per worker, 0.13-0.16 s.
        var c = new PixelCanvas(Width, Height) { RowsInParallel = rowsInParallel };
        // Dusk sky with a few stars and pink cloud bands, down to where the stands begin.
        c.SetClip(0, 0, Width, 520);
        c.Paint((x, y) =>
        {
            float t = y / Horizon;
            var col = t < 0.55f ? Col.Mix(Col.Rgb(12, 16, 48), Col.Rgb(74, 44, 108), t / 0.55f) : Col.Mix(Col.Rgb(74, 44, 108), Col.Rgb(250, 150, 84), (t - 0.55f) / 0.45f);
            float cloud = Col.SmoothStep(0.55f, 0.75f, Noise.Fbm(x / 160f, y / 28f, 3, 4)) * Col.SmoothStep(0.35f, 0.8f, t);
            col = Col.Mix(col, Col.Rgb(240, 130, 150), cloud * 0.5f);
            return col;
        });
        c.ResetClip();
        for (int i = 0; i < 90; i++)
        {
            float sx = Noise.Rand(i, 1, 11) * Width, sy = Noise.Rand(i, 2, 11) * Horizon * 0.5f;
            c.Circle(sx, sy, 0.6f + Noise.Rand(i, 3, 11) * 1.1f, new Color(1, 1, 1, 0.35f + 0.5f * Noise.Rand(i, 4, 11)));
        }
        // The stands: a dark bowl with speckles of the crowd and a bright rim of boards.
        c.Shape(0, 400, Width, 500, (x, y) => MathF.Max((418 + 40 * MathF.Pow((x - 256) / 256f, 2)) - y, y - 496), (x, y) =>
        {
            float n = Noise.Rand((int)x, (int)y, 13);
            var col = Col.Rgb(28, 24, 44);
            if (y > 428 && n > 0.8f) col = Col.Mix(col, Col.Rgb(255, 210, 170), 0.35f * Noise.Rand((int)x, (int)y, 14));
            return col;
        });
        c.Shape(0, 480, Width, 512, (x, y) => MathF.Abs(y - (492 + 14 * MathF.Pow((x - 256) / 256f, 2))) - 3f, (x, y) => BoardStrip(x));
        // Floodlight towers with glowing banks and soft beams.
        foreach (var (tx, ty) in new[] { (56f, 250f), (456f, 250f) })
        {
            float dir = tx < 256 ? 1 : -1;
            c.Polygon([new(tx - 3, ty), new(tx + 3, ty), new(tx + 7, 470), new(tx - 7, 470)], Col.Rgb(34, 30, 50));
            c.Polygon([new(tx - 34, ty - 8), new(tx + 34, ty - 8), new(tx + 200 * dir + 160, 760), new(tx + 200 * dir - 160, 760)], (x, y) => new Color(1, 0.95f, 0.8f, 0.05f * (1 - (y - ty) / 510)));
            c.Glow(tx, ty - 14, 60, new Color(1, 0.93f, 0.75f, 0.55f));
            c.Box(tx - 30, ty - 34, 60, 36, 4, Col.Rgb(60, 58, 70));
            for (int r = 0; r < 3; r++)
                for (int k = 0; k < 5; k++)
                    c.Circle(tx - 22 + k * 11, ty - 26 + r * 11, 4.3f, Col.Rgb(255, 250, 226));
        }
        // The field in perspective: mown stripes converging on the far end, brighter under the lights.
        c.Shape(0, 490, Width, Height, (x, y) => (494 + 14 * MathF.Pow((x - 256) / 256f, 2)) - y, (x, y) =>
        {
            float a = MathF.Atan2(x - Vanish.X, y - Vanish.Y);
            bool light = ((int)MathF.Floor(a / 0.09f) & 1) == 0;
            var col = light ? Col.Rgb(70, 150, 64) : Col.Rgb(52, 124, 50);
            float depth = (y - Vanish.Y) / (Height - Vanish.Y);
            col = Col.Scale(col, 0.55f + 0.6f * depth + 0.08f * Noise.Value(x * 0.2f, y * 0.4f, 17));
            return col;
        });
        // The pitch running away to the far wicket, and the creases.
        float PitchHalf(float y) => 9 + (y - 505) / (Height - 505) * 150;
        c.Polygon([new(256 - PitchHalf(505), 505), new(256 + PitchHalf(505), 505), new(256 + PitchHalf(Height), Height), new(256 - PitchHalf(Height), Height)],
            (x, y) => Col.Scale(Col.Rgb(206, 184, 130), 0.7f + 0.4f * (y - 505) / 405 + 0.06f * Noise.Value(x * 0.3f, y * 0.3f, 19)));
        foreach (var (cy, w, half) in new[] { (522f, 2f, 1.3f), (812f, 5f, 1.0f), (856f, 6f, 1.3f) })
            c.Line(256 - PitchHalf(cy) * half, cy, 256 + PitchHalf(cy) * half, cy, w, Col.Rgb(250, 250, 244));
        for (int i = -1; i <= 1; i++) c.Box(256 + i * 4 - 1, 497, 2, 14, 1, Col.Rgb(240, 226, 190));
        // The near wicket, broken: stumps tilted, bails flying, the ball speeding away.
        var wb = new Vector2(256, 808);
        float sh = 250;
        c.Ellipse(wb.X, wb.Y + 4, 110, 14, new Color(0, 0, 0, 0.35f));
        float[] tilt = [-0.06f, 0.18f, 0.03f];
        for (int i = 0; i < 3; i++)
        {
            float bx = wb.X + (i - 1) * 50, angle = tilt[i];
            var top = new Vector2(bx + MathF.Sin(angle) * sh, wb.Y - MathF.Cos(angle) * sh);
            Stump(c, new Vector2(bx, wb.Y), top, 9.5f);
        }
        Bail(c, wb.X - 44, wb.Y - sh - 80, 0.6f);
        Bail(c, wb.X + 56, wb.Y - sh - 110, -0.9f);
        // Motion streaks under the bails.
        c.Line(wb.X - 28, wb.Y - sh - 22, wb.X - 40, wb.Y - sh - 64, 3, new Color(1, 1, 1, 0.35f));
        c.Line(wb.X + 28, wb.Y - sh - 26, wb.X + 50, wb.Y - sh - 94, 3, new Color(1, 1, 1, 0.35f));
        // The ball and its trail.
        var ball = new Vector2(wb.X + 170, wb.Y - 150);
        for (int i = 0; i < 14; i++)
        {
            float t = i / 14f;
            c.Circle(ball.X - 150 * (1 - t) - 10, ball.Y + 60 * (1 - t) + 4, 2 + 14 * t, new Color(1, 0.85f, 0.7f, 0.03f + 0.1f * t));
        }
        var ballSprite = BallDesigns.Icon(0).texture;
        Stamp(c, ballSprite, ball.X - 26, ball.Y - 26, 52);
        // Impact flash where the ball struck.
        c.Glow(wb.X + 20, wb.Y - sh * 0.7f, 26, new Color(1, 0.95f, 0.8f, 0.45f));
        return c;
    }

    /// <summary>The lit advertising boards round the boundary, seen as a strip of colours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color BoardStrip(float x)
    {
        Color[] cols = [Col.Rgb(230, 60, 60), Col.Rgb(60, 120, 230), Col.Rgb(250, 210, 60), Col.Rgb(60, 190, 110)];
        return cols[(int)(x / 40) % cols.Length];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Stump(PixelCanvas c, Vector2 foot, Vector2 top, float r)
    {
        var d = Vector2.Normalize(top - foot);
        var side = new Vector2(-d.Y, d.X);
        c.Shape(MathF.Min(foot.X, top.X) - r - 2, top.Y - r - 2, MathF.Max(foot.X, top.X) + r + 2, foot.Y + 2,
            (x, y) => Sdf.Segment(x, y, foot.X, foot.Y, top.X, top.Y) - r,
            (x, y) =>
            {
                float across = Vector2.Dot(new Vector2(x, y) - foot, side) / r;
                float along = Vector2.Dot(new Vector2(x, y) - foot, d) / Vector2.Distance(foot, top);
                var col = StumpDesigns.Surface(0, 0.25f + MathF.Asin(Math.Clamp(across, -1, 1)) / (2 * MathF.PI), 1 - along);
                float nz = MathF.Sqrt(MathF.Max(0, 1 - across * across));
                return Col.Shade(col, 0.45f + 0.6f * MathF.Max(0, -0.5f * across + 0.86f * nz), across < -0.4f && across > -0.6f ? 0.25f : 0);
            });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bail(PixelCanvas c, float cx, float cy, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var a = new Vector2(cx, cy) - d * 28; var b = new Vector2(cx, cy) + d * 28;
        c.Line(a.X, a.Y, b.X, b.Y, 6, Col.Rgb(200, 170, 120));
        var a2 = new Vector2(cx, cy) - d * 16; var b2 = new Vector2(cx, cy) + d * 16;
        c.Line(a2.X, a2.Y, b2.X, b2.Y, 11, Col.Rgb(236, 214, 166));
        c.Line(a2.X, a2.Y - 2, b2.X, b2.Y - 2, 3, Col.Rgb(252, 240, 210));
    }

    /// <summary>Draws a sprite's pixels scaled into a square (nearest sampling is enough at this size).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Stamp(PixelCanvas c, Texture2D t, float x0, float y0, float size)
    {
        var px = t.Pixels!;
        for (int y = (int)y0; y < (int)(y0 + size); y++)
            for (int x = (int)x0; x < (int)(x0 + size); x++)
            {
                int tx = Math.Clamp((int)((x - x0) / size * t.width), 0, t.width - 1), ty = Math.Clamp((int)((y - y0) / size * t.height), 0, t.height - 1);
                int i = (ty * t.width + tx) * 4;
                if (x >= 0 && y >= 0 && x < c.Width && y < c.Height)
                    c.Blend(x, y, new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f), 1);
            }
    }
}
