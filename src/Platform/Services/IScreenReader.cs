namespace Stumpvale.Platform;

/// <summary>Reads back the picture the renderer has just drawn; RGBA8 rows from the top.</summary>
public interface IScreenReader
{
    /// <summary>The whole screen, or null when it cannot be read.</summary>
    (byte[] rgba, int width, int height)? ReadScreen();
}
