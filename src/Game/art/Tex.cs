using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>Small helpers for textures drawn in code.</summary>
public static class Tex
{
    public static Texture2D Solid(string name, Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            px[i * 4] = (byte)(c.r * 255); px[i * 4 + 1] = (byte)(c.g * 255); px[i * 4 + 2] = (byte)(c.b * 255); px[i * 4 + 3] = (byte)(c.a * 255);
        }
        return new Texture2D(name, size, size, px);
    }

    public static Sprite SolidSprite(string name, Color c) => new(Solid(name, c));
}
