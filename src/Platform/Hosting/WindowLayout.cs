namespace Stumpvale.Platform;

/// <summary>
/// Where the play area lies in a window of any shape (all of it), and how big the window opens (portrait 9:16).
/// </summary>
public static class WindowLayout
{
    public const int AspectW = 9, AspectH = 16;
    /// <summary>The opening window takes at most this share of the work area's height.</summary>
    public const float MaxHeightShare = 0.9f;
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>
    /// The play area inside a window of the given size: the whole window, whatever its shape. A landscape window
    /// shows the match wider and the interface on a wider canvas (scaled with the window's height), not a column.
    /// </summary>
    public static PixelRect PlayArea(int windowWidth, int windowHeight) => new(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));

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
