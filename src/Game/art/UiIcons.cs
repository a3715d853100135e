using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>Interface icons, 128 × 128 on transparent backgrounds, drawn once and shared.</summary>
public static class UiIcons
{
    public const int Size = 128;
    static readonly Color Ink = Col.Rgb(248, 248, 244);
    static readonly Color Shadow = new(0, 0, 0, 0.35f);

    public static Sprite Coin => _coin.Value;
    static readonly Lazy<Sprite> _coin = new(() => DrawCoin());
    public static Sprite Ball => _ball.Value;
    static readonly Lazy<Sprite> _ball = new(() => Tex.LitSphereIcon("BallIcon", Size, 50, (d, aa) => BallDesigns.Surface(0, d, aa), 0.5f));
    public static Sprite SoundOn => _soundOn.Value;
    static readonly Lazy<Sprite> _soundOn = new(() => Glyph("SoundOn", (c, col, o) => { Speaker(c, col, o); Waves(c, col, o); }));
    public static Sprite SoundOff => _soundOff.Value;
    static readonly Lazy<Sprite> _soundOff = new(() => Glyph("SoundOff", (c, col, o) => { Speaker(c, col, o); Cross(c, col, o, 92, 64, 14); }));
    public static Sprite MicOn => _micOn.Value;
    static readonly Lazy<Sprite> _micOn = new(() => Glyph("MicOn", Mic));
    public static Sprite MicOff => _micOff.Value;
    static readonly Lazy<Sprite> _micOff = new(() => DrawMicOff());
    public static Sprite Pause => _pause.Value;
    static readonly Lazy<Sprite> _pause = new(() => Glyph("Pause", (c, col, o) =>
    {
        c.Box(30 + o.X, 22 + o.Y, 24, 84, 7, col);
        c.Box(74 + o.X, 22 + o.Y, 24, 84, 7, col);
    }));
    /// <summary>A triangle pointing right: play a recorded match.</summary>
    public static Sprite Play => _play.Value;
    static readonly Lazy<Sprite> _play = new(() => Glyph("Play", (c, col, o) =>
        c.Polygon([new(38 + o.X, 20 + o.Y), new(110 + o.X, 64 + o.Y), new(38 + o.X, 108 + o.Y)], col)));
    /// <summary>Points right; the match mirrors it for a wind to the left.</summary>
    public static Sprite WindArrow => _wind.Value;
    static readonly Lazy<Sprite> _wind = new(() => Glyph("Wind", Arrow));
    /// <summary>The wind arrow pointing left.</summary>
    public static Sprite WindArrowLeft => _windLeft.Value;
    static readonly Lazy<Sprite> _windLeft = new(() => Glyph("WindLeft", ArrowLeft));
    /// <summary>A fingertip with a motion streak below it: the flick the tutorial shows.</summary>
    public static Sprite Finger => _finger.Value;
    static readonly Lazy<Sprite> _finger = new(() => Glyph("Finger", (c, col, o) =>
    {
        // The pointing finger, the folded fingers and the palm, the thumb along its side.
        c.Box(48 + o.X, 6 + o.Y, 26, 70, 13, col);
        c.Box(40 + o.X, 56 + o.Y, 62, 66, 18, col);
        c.Box(76 + o.X, 48 + o.Y, 22, 30, 10, col);
        c.Box(24 + o.X, 66 + o.Y, 24, 40, 12, col);
    }));
    /// <summary>A downward chevron over the target: white with a dark rim, so a tint colours the face and the rim
    /// keeps its shape readable on sky, crowd or grass.</summary>
    public static Sprite TargetChevron => _chevron.Value;
    static readonly Lazy<Sprite> _chevron = new(() => DrawChevron());
    public static Sprite Lock => _lock.Value;
    static readonly Lazy<Sprite> _lock = new(() => DrawLock());
    public static Sprite Star => _star.Value;
    static readonly Lazy<Sprite> _star = new(() => DrawStar());

    /// <summary>A white glyph over its own soft drop shadow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite Glyph(string name, Action<PixelCanvas, Color, Vector2> draw)
    {
        var c = new PixelCanvas(Size, Size);
        draw(c, Shadow, new Vector2(2.5f, 3.5f));
        draw(c, Ink, Vector2.Zero);
        return c.ToSprite(name);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Speaker(PixelCanvas c, Color col, Vector2 o)
    {
        c.Box(16 + o.X, 48 + o.Y, 22, 32, 4, col);
        c.Polygon([new(34 + o.X, 48 + o.Y), new(64 + o.X, 24 + o.Y), new(64 + o.X, 104 + o.Y), new(34 + o.X, 80 + o.Y)], col);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Waves(PixelCanvas c, Color col, Vector2 o)
    {
        Arc(c, 66 + o.X, 64 + o.Y, 18, 8, 0.85f, col);
        Arc(c, 66 + o.X, 64 + o.Y, 36, 8, 0.9f, col);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Cross(PixelCanvas c, Color col, Vector2 o, float cx, float cy, float r)
    {
        c.Line(cx - r + o.X, cy - r + o.Y, cx + r + o.X, cy + r + o.Y, 10, col);
        c.Line(cx - r + o.X, cy + r + o.Y, cx + r + o.X, cy - r + o.Y, 10, col);
    }

    /// <summary>An arc opening to the right, ±<paramref name="span"/> radians around the +x direction, with round ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Arc(PixelCanvas c, float cx, float cy, float r, float width, float span, Color col, float dir = 0)
    {
        float ex = MathF.Cos(span), ey = MathF.Sin(span);
        c.Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx) - dir;
            a = MathF.Atan2(MathF.Sin(a), MathF.Cos(a));
            if (MathF.Abs(a) <= span) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width / 2;
            float s = MathF.Sign(a);
            float px = cx + (MathF.Cos(dir) * ex - MathF.Sin(dir) * ey * s) * r, py = cy + (MathF.Sin(dir) * ex + MathF.Cos(dir) * ey * s) * r;
            return MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py)) - width / 2;
        }, col);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Mic(PixelCanvas c, Color col, Vector2 o)
    {
        c.Box(46 + o.X, 14 + o.Y, 36, 60, 18, col);
        Arc(c, 64 + o.X, 56 + o.Y, 28, 8, 1.45f, col, MathF.PI / 2);
        c.Line(64 + o.X, 84 + o.Y, 64 + o.X, 106 + o.Y, 8, col);
        c.Line(46 + o.X, 108 + o.Y, 82 + o.X, 108 + o.Y, 8, col);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite DrawMicOff()
    {
        var c = new PixelCanvas(Size, Size);
        foreach (var (col, o) in new[] { (Shadow, new Vector2(2.5f, 3.5f)), (Ink, Vector2.Zero) })
        {
            Mic(c, col, o);
            // A dark gap so the slash reads over the microphone.
            if (col == Ink) c.Line(24, 16, 104, 112, 18, Col.Rgb(60, 60, 66));
            c.Line(24 + o.X, 16 + o.Y, 104 + o.X, 112 + o.Y, 9, col == Ink ? Col.Rgb(240, 80, 70) : col);
        }
        return c.ToSprite("MicOff");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Arrow(PixelCanvas c, Color col, Vector2 o)
    {
        c.Box(12 + o.X, 54 + o.Y, 70, 20, 8, col);
        c.Polygon([new(70 + o.X, 26 + o.Y), new(116 + o.X, 64 + o.Y), new(70 + o.X, 102 + o.Y)], col);
        // Two short gust lines behind the shaft.
        c.Line(14 + o.X, 34 + o.Y, 46 + o.X, 34 + o.Y, 7, col);
        c.Line(14 + o.X, 94 + o.Y, 46 + o.X, 94 + o.Y, 7, col);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ArrowLeft(PixelCanvas c, Color col, Vector2 o)
    {
        c.Box(128 - 12 - 70 + o.X, 54 + o.Y, 70, 20, 8, col);
        c.Polygon([new(128 - 70 + o.X, 26 + o.Y), new(128 - 116 + o.X, 64 + o.Y), new(128 - 70 + o.X, 102 + o.Y)], col);
        c.Line(128 - 14 + o.X, 34 + o.Y, 128 - 46 + o.X, 34 + o.Y, 7, col);
        c.Line(128 - 14 + o.X, 94 + o.Y, 128 - 46 + o.X, 94 + o.Y, 7, col);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite DrawChevron()
    {
        var c = new PixelCanvas(Size, Size);
        var rim = Col.Rgb(20, 20, 24);
        // The point at the bottom (y grows downwards on the canvas).
        Vector2[] Arrow(float grow) =>
        [
            new(14 - grow, 18 - grow), new(64, 58 - grow * 1.4f), new(114 + grow, 18 - grow),
            new(114 + grow, 52 + grow * 0.3f), new(64, 112 + grow), new(14 - grow, 52 + grow * 0.3f),
        ];
        c.Polygon(Arrow(9), rim);
        c.Polygon(Arrow(0), Ink);
        return c.ToSprite("TargetChevron");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite DrawLock()
    {
        var c = new PixelCanvas(Size, Size);
        var shade = Col.Rgb(70, 70, 80);
        foreach (var (col, o) in new[] { (Shadow, new Vector2(2.5f, 3.5f)), (Ink, Vector2.Zero) })
        {
            Arc(c, 64 + o.X, 50 + o.Y, 24, 12, MathF.PI / 2, col, -MathF.PI / 2);
            c.Box(40 - 6 + o.X, 50 + o.Y, 12, 16, 2, col);
            c.Box(88 - 6 + o.X, 50 + o.Y, 12, 16, 2, col);
            c.Box(26 + o.X, 58 + o.Y, 76, 56, 10, col);
        }
        c.Circle(64, 80, 8, shade);
        c.Polygon([new(59, 82), new(69, 82), new(72, 100), new(56, 100)], shade);
        return c.ToSprite("Lock");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite DrawCoin()
    {
        var c = new PixelCanvas(Size, Size);
        float cx = 64, cy = 64;
        c.Circle(cx + 2, cy + 4, 56, Shadow);
        c.Circle(cx, cy, 56, (x, y) => Col.Mix(Col.Rgb(250, 210, 70), Col.Rgb(190, 120, 20), (y - 8) / 112));
        c.Circle(cx, cy, 46, (x, y) => Col.Mix(Col.Rgb(200, 130, 25), Col.Rgb(255, 220, 90), (y - 18) / 92));
        c.Circle(cx, cy, 42, (x, y) => Col.Mix(Col.Rgb(255, 226, 100), Col.Rgb(230, 160, 35), (y - 22) / 84));
        c.Polygon(StumpDesigns.StarPoints(cx + 1.5f, cy + 2.5f, 30, 13), Col.Rgb(180, 110, 15));
        c.Polygon(StumpDesigns.StarPoints(cx, cy, 30, 13), (x, y) => Col.Mix(Col.Rgb(255, 244, 170), Col.Rgb(240, 180, 40), (y - 34) / 60));
        // A glint on the rim.
        c.Ellipse(cx - 26, cy - 34, 12, 5, new Color(1, 1, 1, 0.45f));
        return c.ToSprite("Coin");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Sprite DrawStar()
    {
        var c = new PixelCanvas(Size, Size);
        c.Polygon(StumpDesigns.StarPoints(66.5f, 69.5f, 58, 25), Shadow);
        c.Polygon(StumpDesigns.StarPoints(64, 66, 58, 25), (x, y) => Col.Mix(Col.Rgb(255, 220, 80), Col.Rgb(235, 150, 20), (y - 8) / 110));
        c.Polygon(StumpDesigns.StarPoints(64, 66, 40, 17), (x, y) => Col.Mix(Col.Rgb(255, 245, 170), Col.Rgb(250, 195, 50), (y - 26) / 80));
        return c.ToSprite("Star");
    }
}
