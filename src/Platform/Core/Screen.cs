namespace Stumpvale.Platform;

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    internal static int W { get => EngineContext.Current.ScreenWidth; set => EngineContext.Current.ScreenWidth = value; }
    internal static int H { get => EngineContext.Current.ScreenHeight; set => EngineContext.Current.ScreenHeight = value; }
    public static int width => W;
    public static int height => H;

    /// <summary>The size the game reads in the frames about to run, in place of the host's (a recorded match plays at
    /// the size it was played at, whatever the window's).</summary>
    public static void SetSizeForNextFrame(int width, int height)
    {
        W = Math.Max(1, width);
        H = Math.Max(1, height);
    }

    /// <summary>Full screen (borderless, over the whole monitor) rather than a window; the window host follows it each frame.</summary>
    public static bool fullScreen { get; set; }
}
