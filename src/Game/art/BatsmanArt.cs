/*
 * Paints the batsmen's textures and portraits on a PixelCanvas from the colours and text held in
 * Kits. Body, Face and Portrait take the same index; the first read of a slot runs DrawBody,
 * DrawFace or DrawPortrait, and later reads return the stored result. DrawBody fills its sheet
 * rectangle by rectangle through Region, and those pixel rectangles repeat the ones in Atlas,
 * which the rig's meshes use for texture coordinates, so the two must change together. Shapes are
 * laid down back to front with later calls covering earlier ones, so the order of drawing calls is
 * part of the picture.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>
/// The five star batsmen's looks: a kit texture laid out as an atlas for the whole figure (the rig maps
/// each body part into its rectangle), a face texture for the head sphere, and a shop portrait.
/// </summary>
public static class BatsmanArt
{
    /// <summary>
    /// Must equal the length of Kits: the lazy arrays below have this many slots, and each slot
    /// reads Kits at its own index when first used.
    /// </summary>
    public const int Count = 5;
    /// <summary>
    /// Changing a size does not rescale the art: the atlas rectangles are literal pixels on a 512
    /// sheet, and the faces and portraits mix fractions of the size with fixed pixel offsets.
    /// </summary>
    public const int BodySize = 512, FaceWidth = 256, FaceHeight = 128, PortraitSize = 256;

    /// <summary>
    /// Trim has to stand out against Shirt, because the name, number, sponsor and badge are drawn
    /// in Trim on the shirt colour.
    /// </summary>
    public sealed record Kit(string Name, Color Shirt, Color Trim, Color Trousers, Color Helmet, int Number, string Sponsor,
        Color Skin, Color Hair, bool Beard, bool Moustache, Color Eyes);

    /// <summary>
    /// The position in this array is the batsman's index for the body, face and portrait alike, and
    /// BatsmanRig.Build dresses a new figure in the last entry, so reordering changes both.
    /// </summary>
    public static readonly Kit[] Kits =
    [
        new("OLVAR", Col.Rgb(22, 36, 96), Col.Rgb(242, 192, 44), Col.Rgb(26, 40, 100), Col.Rgb(18, 28, 78), 7, "ZAP",
            Col.Rgb(236, 198, 168), Col.Rgb(206, 164, 92), true, true, Col.Rgb(70, 120, 180)),
        new("QUILLAN", Col.Rgb(12, 132, 84), Col.Rgb(246, 246, 240), Col.Rgb(16, 74, 48), Col.Rgb(10, 92, 58), 12, "KIWO",
            Col.Rgb(216, 172, 132), Col.Rgb(60, 40, 26), false, false, Col.Rgb(90, 60, 30)),
        new("ZANDRO", Col.Rgb(172, 22, 42), Col.Rgb(206, 206, 216), Col.Rgb(44, 22, 28), Col.Rgb(120, 14, 30), 45, "FLUX",
            Col.Rgb(150, 100, 66), Col.Rgb(22, 18, 16), true, true, Col.Rgb(50, 30, 18)),
        new("TAVIK", Col.Rgb(64, 152, 222), Col.Rgb(246, 132, 32), Col.Rgb(22, 42, 84), Col.Rgb(30, 90, 170), 23, "ORB",
            Col.Rgb(196, 142, 98), Col.Rgb(30, 24, 20), false, true, Col.Rgb(60, 90, 60)),
        new("BRAM", Col.Rgb(242, 238, 224), Col.Rgb(30, 112, 62), Col.Rgb(236, 232, 216), Col.Rgb(20, 70, 40), 9, "SV",
            Col.Rgb(98, 62, 42), Col.Rgb(18, 14, 12), true, false, Col.Rgb(40, 26, 16)),
    ];

    /// <summary>Where each body part sits in the kit texture.</summary>
    public static class Atlas
    {
        /// <summary>
        /// Takes pixels on the body sheet, measured from the same corner as the rectangles DrawBody
        /// passes to Region.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        // Inset by 3 pixels so the smaller mip levels of a distant figure do not bleed neighbouring parts in.
        static UvRect P(int x, int y, int w, int h) => UvRect.Px(x, y, w, h, BodySize, BodySize, 3f);
        /// <summary>
        /// Twice as wide and high as the other cloth parts, since it carries the lettering; chest
        /// and back each get half of its width.
        /// </summary>
        public static readonly UvRect Shirt = P(0, 0, 256, 256);
        public static readonly UvRect Sleeve = P(256, 0, 128, 128);
        public static readonly UvRect Forearm = P(384, 0, 128, 128);
        /// <summary>
        /// Shared by the hips of the torso mesh and by both thighs, so the side stripe painted here
        /// appears on each of them.
        /// </summary>
        public static readonly UvRect Trousers = P(256, 128, 128, 128);
        public static readonly UvRect Pad = P(384, 128, 128, 128);
        public static readonly UvRect Helmet = P(0, 256, 128, 128);
        public static readonly UvRect Glove = P(128, 256, 64, 64);
        /// <summary>
        /// A flat colour swatch, as is Skin beside it: neither has detail that could stretch over
        /// the thin grille tubes or the neck.
        /// </summary>
        public static readonly UvRect Metal = P(192, 256, 32, 32);
        public static readonly UvRect Skin = P(224, 256, 32, 32);
        public static readonly UvRect Shoe = P(128, 320, 64, 64);
        public static readonly UvRect HelmetDark = P(192, 288, 64, 32);
        public static readonly UvRect Blade = P(256, 256, 128, 256);
        /// <summary>
        /// The sheet to the right of this and below it is unassigned; it keeps the shirt colour the
        /// canvas starts with, and new parts can go there.
        /// </summary>
        public static readonly UvRect Grip = P(384, 256, 64, 128);
    }

    /// <summary>
    /// The lambdas run on first use of a slot, not at class start-up, so a look that is never shown
    /// costs no drawing time.
    /// </summary>
    static readonly Lazy<Texture2D>[] _body = Once.Each(Count, i => DrawBody(Kits[i]).ToTexture($"Body_{i}"));
    static readonly Lazy<Texture2D>[] _face = Once.Each(Count, i => DrawFace(Kits[i]).ToTexture($"Face_{i}"));
    static readonly Lazy<Sprite>[] _portrait = Once.Each(Count, i => DrawPortrait(Kits[i]).ToSprite($"Portrait_{i}"));

    /// <summary>
    /// Repeated calls with one index return the same texture object, so a change made to it shows
    /// on whatever else uses it.
    /// </summary>
    public static Texture2D Body(int i) => _body[i].Value;
    public static Texture2D Face(int i) => _face[i].Value;
    public static Sprite Portrait(int i) => _portrait[i].Value;

    // ---- Kit ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Region(PixelCanvas c, int x, int y, int w, int h, Func<float, float, Color> f)
    {
        // Limits painting to one rectangle and hands f coordinates that run from 0 to 1 inside it.
        // For the sleeve at x = 256 and w = 128, px = 320 gives u = (320 - 256) / 128 = 0.5.
        c.SetClip(x, y, x + w, y + h);
        c.Paint((px, py) => f((px - x) / w, (py - y) / h));
        // Without this the badges and lettering drawn next would be cut off at the edge of the
        // last region.
        c.ResetClip();
    }

    /// <summary>
    /// Brightens and darkens a colour with fine weave noise and broader fold noise. The cell count
    /// across u is also passed as the noise period (periodU for the weave, 4 for the folds), so the
    /// cloth matches at u = 0 and u = 1, where a tube closes on itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Fabric(Color c, float u, float v, int seed, int periodU = 32)
    {
        float weave = Noise.Value(u * periodU, v * 64, seed, periodU);
        float folds = Noise.Value(u * 4, v * 3, seed + 1, 4);
        return Col.Scale(c, 0.9f + 0.08f * weave + 0.12f * folds);
    }

    /// <summary>
    /// Each Region call covers whatever was in its rectangle, so badges and text must follow the
    /// region they sit on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static PixelCanvas DrawBody(Kit k)
    {
        var c = new PixelCanvas(BodySize, BodySize, k.Shirt);
        // Shirt: u = 0.25 is the chest, 0.75 the back; v from the collar down to the belt.
        Region(c, 0, 0, 256, 256, (u, v) =>
        {
            // The tests below run from cloth to detail, and a later match replaces an earlier
            // colour.
            var col = Fabric(k.Shirt, u, v, 1);
            // Distance round the body from the chest, the short way across the seam: u = 0.95
            // gives 0.3, not 0.7.
            float du = MathF.Abs(Col.Frac(u - 0.25f + 0.5f) - 0.5f);
            // Collar band and a V neck at the front.
            if (v < 0.05f) col = k.Trim;
            // The half-width of the V shrinks from 0.07 at the collar to 0 at v = 0.2, so at v =
            // 0.1 it is 0.035. This comes after the collar band so that the skin cuts through it.
            if (du < 0.07f - v * 0.35f && v < 0.2f) col = v < 0.2f - du * 2.8f ? Col.Scale(k.Skin, 0.9f) : col;
            // Outlines the V by colouring a strip 0.008 to either side of that same sloping edge.
            if (MathF.Abs(du - (0.07f - v * 0.35f)) < 0.008f && v < 0.2f) col = k.Trim;
            // Side panels.
            float side = MathF.Min(MathF.Abs(u - 0.5f), MathF.Min(u, 1 - u));
            // side is the distance to the nearest of u = 0, 0.5 and 1, the lines midway between
            // chest and back. Counting both 0 and 1 lets the panel continue across the seam.
            if (side < 0.035f && v > 0.18f) col = Col.Scale(k.Trim, 0.95f);
            // Shoulder yoke stripe.
            if (MathF.Abs(v - 0.16f) < 0.012f) col = k.Trim;
            // Shading towards the waist and under the arms.
            return Col.Scale(col, 1 - 0.12f * Col.SmoothStep(0.7f, 1f, v));
        });
        // Badge on the left chest, sponsor across the chest, name and number on the back.
        c.Box(256 * 0.3f, 256 * 0.3f, 18, 22, 6, k.Trim);
        // Inset by 3 pixels on each side of the 18 by 22 box above, which leaves a trim border.
        c.Box(256 * 0.3f + 3, 256 * 0.3f + 3, 12, 16, 4, Col.Scale(k.Shirt, 1.2f));
        // Width and height of the font's cells in sheet pixels. Measure and Draw need the same
        // width, or the text will be off centre.
        float cw = 3.2f, ch = 4.6f;
        float sw = BlockFont.Measure(k.Sponsor, cw);
        // The shirt starts at the sheet's corner, so u = 0.25 is simply pixel 64; half the
        // measured width is taken off to centre the word on the chest.
        BlockFont.Draw(c, k.Sponsor, 256 * 0.25f - sw / 2, 256 * 0.45f, cw, ch, k.Trim);
        string num = k.Number.ToString();
        float ncw = 6.5f, nch = 13f;
        BlockFont.Draw(c, num, 256 * 0.75f - BlockFont.Measure(num, ncw) / 2, 256 * 0.36f, ncw, nch, k.Trim);
        // Centred on pixel 192, the middle of the back. A long name is not shortened; what runs
        // past pixel 256 is painted over by the sleeve region that follows.
        BlockFont.Draw(c, k.Name, 256 * 0.75f - BlockFont.Measure(k.Name, 2.4f) / 2, 256 * 0.24f, 2.4f, 3.6f, k.Trim);

        Region(c, 256, 0, 128, 128, (u, v) =>
        {
            // A period of 16 on a part 128 pixels wide gives 8-pixel weave cells across, the same
            // as 32 on the 256-pixel shirt.
            var col = Fabric(k.Shirt, u, v, 3, 16);
            if (v > 0.06f && v < 0.12f) col = k.Trim;
            float outer = MathF.Min(MathF.Abs(u - 0.5f), MathF.Min(u, 1 - u));
            if (outer < 0.04f) col = Col.Scale(k.Trim, 0.95f);
            return col;
        });
        Region(c, 384, 0, 128, 128, (u, v) =>
        {
            var col = Fabric(k.Shirt, u, v, 5, 16);
            // The cuff uses its own seed, so its weave does not repeat the sleeve's. The dark line
            // drawn next lies just above it, from 0.72 to 0.76.
            if (v > 0.78f) col = Fabric(k.Trim, u, v, 6, 16);
            if (v > 0.72f && v < 0.76f) col = Col.Scale(k.Shirt, 0.7f);
            return col;
        });
        Region(c, 256, 128, 128, 128, (u, v) =>
        {
            var col = Fabric(k.Trousers, u, v, 7, 16);
            // Same measure as on the shirt: the stripe runs down the outside and the inside of the
            // leg.
            float side = MathF.Min(MathF.Abs(u - 0.5f), MathF.Min(u, 1 - u));
            if (side < 0.03f) col = k.Trim;
            return col;
        });
        // Pads: white bolsters down the front half, the knee roll, dark straps behind.
        Region(c, 384, 128, 128, 128, (u, v) =>
        {
            var white = Col.Rgb(244, 244, 238);
            float front = MathF.Abs(Col.Frac(u - 0.25f + 0.5f) - 0.5f); // 0 at the front, 0.5 behind
            // Covers the rear 40 per cent of the way round, 0.2 on each side of the back line, and
            // returns early so that the bolsters and knee roll stay on the front.
            if (front > 0.3f)
            {
                bool strap = MathF.Abs(v - 0.3f) < 0.05f || MathF.Abs(v - 0.62f) < 0.05f || MathF.Abs(v - 0.88f) < 0.04f;
                return strap ? Col.Rgb(60, 52, 44) : Col.Rgb(220, 220, 212);
            }
            // Fourteen whole waves round the leg, a whole number so the pattern closes at the
            // seam. Brightness then runs from 0.86 in the grooves to 1 on the ridges.
            float ridge = 0.5f + 0.5f * MathF.Cos(u * MathF.PI * 2 * 14);
            var col = Col.Scale(white, 0.86f + 0.14f * ridge);
            // Replaces the upright bolsters with two sideways waves over a band 0.16 high, which
            // reads as the knee roll.
            if (v > 0.22f && v < 0.38f) col = Col.Scale(white, 0.92f + 0.08f * MathF.Cos((v - 0.22f) / 0.16f * MathF.PI * 2 * 2));
            // A trim of this near-white would vanish on a white pad, so the shirt colour takes its
            // place. The test matches one exact colour, QUILLAN's trim, and the gloves repeat it;
            // if that trim changes, both tests must follow.
            if (front < 0.05f && v > 0.05f && v < 0.16f) col = k.Trim == Col.Rgb(246, 246, 240) ? k.Shirt : k.Trim;
            return col;
        });
        Region(c, 0, 256, 128, 128, (u, v) =>
        {
            var col = Col.Scale(k.Helmet, 0.92f + 0.12f * Noise.Value(u * 16, v * 16, 9, 16));
            float du = MathF.Abs(Col.Frac(u - 0.25f + 0.5f) - 0.5f);
            float back = MathF.Abs(Col.Frac(u - 0.75f + 0.5f) - 0.5f);
            // One stripe over the dome at the front and one at the back, ending at v = 0.7.
            if ((du < 0.012f || back < 0.012f) && v < 0.7f) col = k.Trim;
            return col;
        });
        // Helmet badge low on the front of the dome.
        c.Box(128 * 0.25f - 9, 256 + 128 * 0.62f, 18, 20, 7, k.Trim);
        c.Box(128 * 0.25f - 5, 256 + 128 * 0.62f + 4, 10, 12, 4, Col.Scale(k.Helmet, 1.4f));
        Region(c, 128, 256, 64, 64, (u, v) =>
        {
            var col = Col.Rgb(240, 240, 234);
            // The product v * 5 stays below 3 here, which gives three finger bands starting at v =
            // 0, 0.2 and 0.4, each 0.09 high.
            if (Col.Frac(v * 5) < 0.45f && v < 0.6f) col = k.Trim == Col.Rgb(246, 246, 240) ? k.Shirt : k.Trim;
            return Col.Scale(col, 0.9f + 0.1f * Noise.Value(u * 8, v * 8, 11, 8));
        });
        Region(c, 192, 256, 32, 32, (u, v) => Col.Rgb(170, 174, 184));
        Region(c, 224, 256, 32, 32, (u, v) => k.Skin);
        Region(c, 128, 320, 64, 64, (u, v) =>
        {
            if (v > 0.8f) return Col.Rgb(40, 40, 44);
            if (MathF.Abs(v - 0.5f) < 0.08f) return k.Trim;
            return Col.Rgb(246, 246, 244);
        });
        Region(c, 192, 288, 64, 32, (u, v) => Col.Scale(k.Helmet, 0.55f));
        // Bat blade: willow with grain, the maker's sticker near the shoulder, a darker toe.
        Region(c, 256, 256, 128, 256, (u, v) =>
        {
            // Noise stretched far more along v than across u, 24 cells against 2, so the grain
            // runs down the blade.
            float grain = Noise.Fbm(u * 24, v * 2, 13, 3);
            var col = Col.Mix(Col.Rgb(238, 216, 164), Col.Rgb(206, 172, 114), grain * 0.6f + 0.2f * MathF.Sin(u * 90));
            // The sticker is shirt coloured with trim edges: v from 0.12 to 0.15 and from 0.29 to
            // 0.32 are trim.
            if (v > 0.12f && v < 0.32f && u > 0.12f && u < 0.88f) col = (v < 0.15f || v > 0.29f) ? k.Trim : Col.Scale(k.Shirt, 1.05f);
            if (v > 0.93f) col = Col.Scale(col, 0.8f);
            return col;
        });
        // Centred on pixel 320, the middle of the blade, and drawn after the blade so that it lies
        // on the sticker.
        BlockFont.Draw(c, "SV", 256 + 64 - BlockFont.Measure("SV", 7) / 2, 256 + 256 * 0.16f, 7, 6.2f, k.Trim);
        Region(c, 384, 256, 64, 128, (u, v) =>
        {
            // Two whole turns across u make the wrap meet at the seam, and v * 10 slants it. The
            // first 12 per cent of each turn is the dark groove.
            float spiral = Col.Frac(u * 2 + v * 10);
            var grip = Col.Scale(k.Trim, spiral < 0.12f ? 0.6f : 0.95f + 0.05f * Noise.Value(u * 16, v * 32, 17, 16));
            return v < 0.06f ? Col.Rgb(30, 30, 30) : grip;
        });
        return c;
    }

    // ---- Face ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static PixelCanvas DrawFace(Kit k)
    {
        // Painted from the skin outwards: hair, ears, eyes and nose, then beard, moustache and
        // lips.
        int w = FaceWidth, h = FaceHeight;
        var c = new PixelCanvas(w, h);
        // The sphere mesh puts the front of the head at u = 0.25.
        c.Paint((x, y) =>
        {
            float u = x / w, v = y / h;
            // Signed distance from the front, between -0.5 and 0.5, wrapped so that u = 0.95 gives
            // -0.3.
            float du = Col.Frac(u - 0.25f + 0.5f) - 0.5f;
            // 1 at the middle of the face, 0 at the sides and -1 at the back; it drives both the
            // shading and the hairline.
            float front = MathF.Cos(du * 2 * MathF.PI);
            var skin = Col.Scale(k.Skin, 0.86f + 0.12f * MathF.Max(0, front) + 0.04f * Noise.Fbm(u * 16, v * 8, 21, 3, 16));
            // Hair over the crown and the back of the head.
            // The hairline sits high over the brow and comes down to the nape behind.
            float hairLine = front > 0 ? 0.3f + 0.05f * front : 0.3f + 0.42f * MathF.Min(1, -front * 1.4f);
            // Fades from hair to skin over 0.03 of v. The line is at 0.35 over the brow, 0.3 at
            // the sides and 0.72 at the back, and the two formulas agree at the sides, so there is
            // no step.
            float hair = Col.SmoothStep(hairLine + 0.015f, hairLine - 0.015f, v);
            skin = Col.Mix(skin, Col.Scale(k.Hair, 0.85f + 0.3f * Noise.Value(u * 64, v * 16, 23, 64)), hair);
            return skin;
        });
        // Pixel 64, the front of the head. The sides are at u = 0 and 0.5; the ear on the seam is
        // drawn at both edges of the texture, so each edge holds one half.
        float cx = 0.25f * w;
        // Ears on the sides.
        foreach (var ex in new[] { 0f, 0.5f, 1f })
            c.Ellipse(ex * w, 0.55f * h, 6, 9, Col.Scale(k.Skin, 0.82f));
        float eyeY = 0.53f * h, eyeDx = 0.05f * w;
        // Brows.
        foreach (var s in new[] { -1f, 1f })
            c.Line(cx + s * (eyeDx - 5), eyeY - 6, cx + s * (eyeDx + 5), eyeY - 7, 2.4f, Col.Scale(k.Hair, 0.8f));
        // Eyes: white, iris, pupil, highlight.
        foreach (var s in new[] { -1f, 1f })
        {
            // Both eyes put the highlight up and to the left instead of mirroring it, as a single
            // light would.
            float ex = cx + s * eyeDx;
            c.Ellipse(ex, eyeY, 5.2f, 3.2f, Col.Rgb(246, 244, 238));
            c.Circle(ex, eyeY, 2.5f, k.Eyes);
            c.Circle(ex, eyeY, 1.2f, Col.Rgb(12, 10, 10));
            c.Circle(ex - 0.8f, eyeY - 0.9f, 0.7f, Color.white);
            c.Line(ex - 5.5f, eyeY - 3, ex + 5.5f, eyeY - 3, 1.1f, Col.Scale(k.Skin, 0.55f));
        }
        // Nose: a shaded ridge and nostrils.
        c.Line(cx + 1.5f, eyeY + 2, cx + 2.5f, eyeY + 10, 2.2f, Col.Scale(k.Skin, 0.78f));
        c.Line(cx - 1, eyeY + 2, cx - 0.5f, eyeY + 9, 1.6f, Col.Scale(k.Skin, 1.08f));
        c.Ellipse(cx, eyeY + 11, 4.5f, 1.8f, Col.Scale(k.Skin, 0.7f));
        float mouthY = 0.665f * h;
        // Painted before the lips, since the beard shape covers the middle of the mouth too.
        if (k.Beard)
        {
            // A beard round the jaw, leaving the lips clear.
            c.Shape(cx - 36, mouthY - 8, cx + 36, h, (x, y) =>
            {
                float dx = (x - cx) / 34f, dy = (y - (mouthY + 10)) / 16f;
                // Zero on an ellipse 34 by 16 pixels and negative inside. It is a ratio, so it is
                // multiplied by 14 below to make it comparable with top, which is in pixels.
                float jaw = MathF.Sqrt(dx * dx + dy * dy) - 1;
                // Positive above a line that drops 0.25 pixel for each pixel away from the centre.
                // Taking the larger of the two values keeps what is inside the ellipse and below
                // this line.
                float top = (mouthY - 6 + MathF.Abs(x - cx) * 0.25f) - y;
                return MathF.Max(jaw * 14, top);
            }, (x, y) => Col.Scale(k.Hair, 0.8f + 0.35f * Noise.Value(x * 0.9f, y * 0.9f, 25)));
        }
        if (k.Moustache) c.Box(cx - 9, mouthY - 6, 18, 4, 2, Col.Scale(k.Hair, 0.85f));
        c.Ellipse(cx, mouthY, 7, 2.2f, Col.Mix(Col.Scale(k.Skin, 0.7f), Col.Rgb(170, 70, 70), 0.35f));
        c.Line(cx - 7, mouthY, cx + 7, mouthY, 1, Col.Scale(k.Skin, 0.45f));
        return c;
    }

    // ---- Portrait ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static PixelCanvas DrawPortrait(Kit k)
    {
        int s = PortraitSize;
        var c = new PixelCanvas(s, s);
        // A floodlit stand behind, in the team's colours (the trim colour behind a white kit, so he stands out).
        var team = k.Shirt.r + k.Shirt.g + k.Shirt.b > 2.4f ? k.Trim : k.Shirt;
        // BRAM's shirt, with channels adding up to about 2.76, is the one above the 2.4 limit, so
        // his stand takes the trim colour.
        c.Paint((x, y) =>
        {
            float t = y / s;
            var sky = Col.Mix(Col.Scale(team, 1.25f), Col.Scale(team, 0.45f), t);
            // A soft round glow towards the upper left: it adds 0.25 at its centre and about 0.15
            // at 60 pixels away.
            float glow = MathF.Exp(-((x - s * 0.3f) * (x - s * 0.3f) + (y - s * 0.15f) * (y - s * 0.15f)) / (2 * 60 * 60));
            return Col.Add(sky, glow * 0.25f);
        });
        for (int i = 0; i < 40; i++)
        {
            float bx = Noise.Rand(i, 1, 31) * s, by = s * 0.45f + Noise.Rand(i, 2, 31) * s * 0.2f;
            c.Circle(bx, by, 2 + Noise.Rand(i, 3, 31) * 3, new Color(1, 1, 1, 0.08f + 0.1f * Noise.Rand(i, 4, 31)));
        }
        float cx = s * 0.5f;
        // The shoulder box is centred just below the canvas, so just its rounded upper part shows,
        // starting at 0.72 of the height.
        var shirtLit = Col.Scale(k.Shirt, 1.1f);
        // Shoulders and chest.
        c.Shape(0, s * 0.66f, s, s, (x, y) => Sdf.Box(x - cx, y - s * 1.02f, s * 0.47f, s * 0.3f, s * 0.2f),
            (x, y) => Col.Scale(shirtLit, 1.05f - 0.3f * MathF.Abs(x - cx) / s - 0.1f * (y - s * 0.7f) / (s * 0.3f)));
        // Trim on the shoulders and a collar.
        c.Line(cx - s * 0.4f, s * 0.82f, cx - s * 0.12f, s * 0.73f, 6, k.Trim);
        c.Line(cx + s * 0.4f, s * 0.82f, cx + s * 0.12f, s * 0.73f, 6, k.Trim);
        c.Box(cx - 26, s * 0.66f, 52, 34, 12, Col.Scale(k.Skin, 0.78f));
        // The outer V runs left to right and the inner V comes back, closing a band. It follows
        // the neck so that the collar lies over the skin.
        c.Polygon([new(cx - 30, s * 0.72f), new(cx, s * 0.86f), new(cx + 30, s * 0.72f), new(cx + 22, s * 0.7f), new(cx, s * 0.8f), new(cx - 22, s * 0.7f)], k.Trim);
        string num = k.Number.ToString();
        c.Text(num, cx + s * 0.18f, s * 0.86f, 3.2f, k.Trim);
        c.Box(cx - s * 0.3f, s * 0.86f, 18, 22, 6, k.Trim);
        // Head.
        float hy = s * 0.47f;
        c.Ellipse(cx, hy, 46, 58, (x, y) => Col.Scale(k.Skin, 1.05f - 0.25f * MathF.Abs(x - cx) / 46 - 0.08f * (y - hy) / 58));
        c.Ellipse(cx - 46, hy + 4, 8, 13, Col.Scale(k.Skin, 0.85f));
        c.Ellipse(cx + 46, hy + 4, 8, 13, Col.Scale(k.Skin, 0.85f));
        float eyeY = hy + 2;
        foreach (var sgn in new[] { -1f, 1f })
        {
            float ex = cx + sgn * 18;
            c.Line(ex - 10, eyeY - 11, ex + 10, eyeY - 12 - sgn * 0, 4, Col.Scale(k.Hair, 0.8f));
            c.Ellipse(ex, eyeY, 9, 5.5f, Col.Rgb(246, 244, 240));
            c.Circle(ex, eyeY, 4.5f, k.Eyes);
            c.Circle(ex, eyeY, 2.2f, Col.Rgb(12, 10, 10));
            c.Circle(ex - 1.5f, eyeY - 1.5f, 1.2f, Color.white);
        }
        c.Line(cx + 2, eyeY + 4, cx + 5, eyeY + 20, 4, Col.Scale(k.Skin, 0.78f));
        c.Ellipse(cx, eyeY + 22, 8, 3.5f, Col.Scale(k.Skin, 0.72f));
        float my = hy + 36;
        if (k.Beard)
            c.Shape(cx - 50, hy + 16, cx + 50, hy + 62, (x, y) =>
            {
                // An ellipse centred 6 pixels below the head's, so its lower edge is at hy + 62
                // against hy + 58 for the chin and the beard hangs 4 pixels lower.
                float jaw = Sdf.Ellipse(x - cx, y - (hy + 6), 47, 56);
                float top = (hy + 22 + MathF.Abs(x - cx) * 0.35f) - y;
                return MathF.Max(jaw, top);
            }, (x, y) => Col.Scale(k.Hair, 0.75f + 0.4f * Noise.Value(x * 0.6f, y * 0.6f, 33)));
        if (k.Moustache) c.Box(cx - 16, my - 9, 32, 6, 3, Col.Scale(k.Hair, 0.85f));
        c.Ellipse(cx, my, 12, 4, Col.Mix(Col.Scale(k.Skin, 0.7f), Col.Rgb(170, 70, 70), 0.4f));
        // Helmet: shell with peak and badge, then the grille over the lower face.
        var hel = k.Helmet;
        // The second term cuts the dome off flat at hy - 12. The peak drawn next spans hy - 22 to
        // hy - 8 and hides the cut.
        c.Shape(cx - 62, hy - 80, cx + 62, hy - 4, (x, y) => MathF.Max(Sdf.Ellipse(x - cx, y - (hy - 8), 60, 70), y - (hy - 12)),
            (x, y) => Col.Shade(hel, 1.1f - 0.35f * MathF.Abs(x - cx + 18) / 70, MathF.Max(0, 0.4f - Sdf.Circle(x - (cx - 24), y - (hy - 56), 0) / 40) * 0.5f));
        c.Shape(cx - 64, hy - 24, cx + 64, hy - 6, (x, y) => Sdf.Box(x - cx, y - (hy - 15), 62, 7, 6), Col.Scale(hel, 0.55f));
        c.Box(cx - 11, hy - 52, 22, 26, 8, k.Trim);
        c.Box(cx - 6, hy - 47, 12, 16, 5, Col.Scale(hel, 1.4f));
        var metal = Col.Rgb(190, 194, 204);
        var metalDark = Col.Rgb(80, 84, 94);
        foreach (var gy in new[] { hy + 14, hy + 30, hy + 46 })
        {
            // A wider dark copy shifted by 1.5 pixels goes under each bar as its shadow.
            Curve(c, cx, gy, 56, 5, metalDark, 1.5f);
            Curve(c, cx, gy, 56, 3.5f, metal, 0);
        }
        foreach (var gx in new[] { -14f, 14f })
        {
            c.Line(cx + gx + 1.5f, hy + 14, cx + gx * 1.1f + 1.5f, hy + 52, 4.5f, metalDark);
            c.Line(cx + gx, hy + 14, cx + gx * 1.1f, hy + 52, 3, metal);
        }
        // Side guards of the helmet, over the ears.
        c.Box(cx - 62, hy - 14, 20, 52, 8, Col.Scale(hel, 0.9f));
        // Drawn last, so the guards cover the outer ends of the upper two grille bars.
        c.Box(cx + 42, hy - 14, 20, 52, 8, Col.Scale(hel, 0.9f));
        return c;
    }

    /// <summary>A shallow curved bar of the grille, bowed down towards the chin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Curve(PixelCanvas c, float cx, float y, float half, float width, Color col, float shift)
    {
        int n = 12;
        for (int i = 0; i < n; i++)
        {
            // a and b run from -1 to 1, and the b of one piece is the a of the next, so the pieces
            // join. The sag 8 * (1 - a * a) is 0 at the ends and 8 pixels in the middle.
            float a = -1 + 2f * i / n, b = -1 + 2f * (i + 1) / n;
            c.Line(cx + a * half + shift, y + 8 * (1 - a * a) + shift, cx + b * half + shift, y + 8 * (1 - b * b) + shift, width, col);
        }
    }
}
