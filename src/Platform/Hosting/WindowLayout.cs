namespace Stumpvale.Platform;

/// <summary>A rectangle in whole pixels (x right, y down, as the desktop counts them).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;
}

/// <summary>
/// Where the portrait play area lies in a window of any shape, and how big the window opens.
/// The game is laid out for a portrait screen: a window wider than 9:16 keeps a 9:16 area in its middle
/// (pillarboxed); a narrower one is all play area, as a tall phone is.
/// </summary>
public static class WindowLayout
{
    public const int AspectW = 9, AspectH = 16;
    /// <summary>The opening window takes at most this share of the work area's height.</summary>
    public const float MaxHeightShare = 0.9f;
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>The play area inside a window of the given size.</summary>
    public static PixelRect PlayArea(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        // Wider than 9:16 by more than rounding: keep the height, narrow the width, centre it.
        int portraitW = (int)MathF.Round(h * AspectW / (float)AspectH);
        if (w <= portraitW + 1) return new PixelRect(0, 0, w, h);
        return new PixelRect((w - portraitW) / 2, 0, portraitW, h);
    }

    /// <summary>The largest 9:16 window that fits the work area (at most 90 % of its height), centred in it.</summary>
    public static PixelRect Opening(PixelRect workArea)
    {
        int h = (int)(workArea.Height * MaxHeightShare);
        int w = (int)MathF.Round(h * AspectW / (float)AspectH);
        if (w > workArea.Width)
        {
            w = workArea.Width;
            h = (int)(w * AspectH / (float)AspectW);
        }
        w = Math.Max(MinWidth, w);
        h = Math.Max(MinHeight, h);
        return new PixelRect(workArea.X + (workArea.Width - w) / 2, workArea.Y + (workArea.Height - h) / 2, w, h);
    }

    /// <summary>
    /// A remembered placement, if it can still be used on this work area: not below the minimum size, no larger than
    /// the work area, and with enough of the window (its title bar's height at least) on it to be grabbed.
    /// </summary>
    public static PixelRect? Restore(WindowPlacement saved, PixelRect workArea)
    {
        if (saved.Width < MinWidth || saved.Height < MinHeight) return null;
        int w = Math.Min(saved.Width, workArea.Width), h = Math.Min(saved.Height, workArea.Height);
        const int grab = 48;
        bool reachable = saved.X + w - grab >= workArea.X && saved.X + grab <= workArea.Right &&
                         saved.Y >= workArea.Y - grab / 2 && saved.Y + grab <= workArea.Bottom;
        if (!reachable) return null;
        return new PixelRect(saved.X, saved.Y, w, h);
    }
}
