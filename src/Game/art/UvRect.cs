using System.Numerics;

namespace Stumpvale.Game.Art;

/// <summary>A rectangle of a texture atlas in texture coordinates (0..1, v down).</summary>
public readonly record struct UvRect(float X, float Y, float W, float H)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);

    /// <summary>A pixel rectangle of a texture, shrunk by <paramref name="inset"/> pixels so filtering does not bleed from neighbours.</summary>
    public static UvRect Px(int x, int y, int w, int h, int texW, int texH, float inset = 1.5f) =>
        new((x + inset) / texW, (y + inset) / texH, (w - 2 * inset) / texW, (h - 2 * inset) / texH);

    public Vector2 Map(float u, float v) => new(X + u * W, Y + v * H);
}
