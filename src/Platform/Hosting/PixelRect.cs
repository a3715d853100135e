namespace Stumpvale.Platform;

/// <summary>A rectangle in whole pixels (x right, y down, as the desktop counts them).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;
}
