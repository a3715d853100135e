using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>
/// The game's mark: the run-out itself, the classic ball striking the wicket and a bail flying, on the amber-rimmed
/// green badge of the game's pop-ups. The web pages of the server show it (tools/ArtPreview --mark writes the files).
/// </summary>
public static class MarkArt
{
    // The badge's colours are the interface's (Scenes.UiTheme): the rim AccentDark, the face Room.
    static readonly Color Rim = Col.Rgb(0xC9, 0x82, 0x12);
    static readonly Color Face = Col.Rgb(0x12, 0x3B, 0x2A);
    static readonly Color Stripe = Col.Rgb(0x17, 0x47, 0x33);
    static readonly Color Crease = Col.Rgb(0xFB, 0xF5, 0xE6);

    /// <summary>The mark as a <paramref name="size"/> × <paramref name="size"/> picture on a transparent square.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PixelCanvas Draw(int size)
    {
        var c = new PixelCanvas(size, size);
        // Drawn in a 256-unit square, scaled to the picture.
        float k = size / 256f;
        Vector2 P(float x, float y) => new(x * k, y * k);

        c.Box(0, 0, size, size, 56 * k, Rim);
        float inset = 10 * k;
        // Mown stripes across the face, lighter towards the top as under floodlights.
        c.Box(inset, inset, size - 2 * inset, size - 2 * inset, 47 * k, (x, y) =>
        {
            bool light = ((int)MathF.Floor((x + y * 0.35f) / (34 * k)) & 1) == 0;
            var col = light ? Stripe : Face;
            return Col.Scale(col, 1.25f - 0.35f * (y / size));
        });

        // The popping crease and the wicket's shadow on the grass.
        c.Line(34 * k, 208 * k, 222 * k, 208 * k, 5 * k, Crease);
        c.Ellipse(124 * k, 206 * k, 66 * k, 8 * k, new Color(0, 0, 0, 0.35f));

        // Three stumps; the one the ball strikes leans back.
        float r = 9.5f * k;
        SplashArt.Stump(c, P(90, 206), P(90, 70), r);
        SplashArt.Stump(c, P(126, 206), P(126, 70), r);
        SplashArt.Stump(c, P(162, 206), P(162 + 134 * MathF.Sin(0.14f), 206 - 134 * MathF.Cos(0.14f)), r);

        // One bail still on, the other flying off with streaks under it.
        Bail(c, P(108, 66), 0, k);
        c.Line(150 * k, 58 * k, 170 * k, 40 * k, 3 * k, new Color(1, 1, 1, 0.4f));
        c.Line(164 * k, 66 * k, 186 * k, 52 * k, 3 * k, new Color(1, 1, 1, 0.3f));
        Bail(c, P(190, 30), -0.7f, k);

        // The ball's trail from the throw, the flash where it strikes, and the ball.
        var ball = P(192, 170);
        for (int i = 0; i < 6; i++)
        {
            float t = i / 6f;
            c.Circle(ball.X + (52 - 44 * t) * k, ball.Y + (30 - 26 * t) * k, (6 + 14 * t) * k, new Color(1, 0.85f, 0.7f, 0.05f + 0.1f * t));
        }
        c.SetClip((int)inset, (int)inset, (int)(size - inset), (int)(size - inset));
        c.Glow(166 * k, 160 * k, 14 * k, new Color(1, 0.95f, 0.8f, 0.5f));
        c.ResetClip();
        Tex.LitSphere(c, ball.X, ball.Y, 31 * k, (d, aa) => BallDesigns.Surface(0, d, aa), 0.45f);
        return c;
    }

    /// <summary>A bail at <paramref name="centre"/>, turned by <paramref name="angle"/>: a turned barrel between two spigots.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bail(PixelCanvas c, Vector2 centre, float angle, float k)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var a = centre - d * 21 * k; var b = centre + d * 21 * k;
        c.Line(a.X, a.Y, b.X, b.Y, 5 * k, Col.Rgb(200, 170, 120));
        var a2 = centre - d * 12 * k; var b2 = centre + d * 12 * k;
        c.Line(a2.X, a2.Y, b2.X, b2.Y, 9 * k, Col.Rgb(236, 214, 166));
        c.Line(a2.X, a2.Y - 1.6f * k, b2.X, b2.Y - 1.6f * k, 2.5f * k, Col.Rgb(252, 240, 210));
    }
}
