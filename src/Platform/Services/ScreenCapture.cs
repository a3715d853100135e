namespace Stumpvale.Platform;

/// <summary>Pending screen captures, taken by the renderer after the frame is drawn, and reading the frame into a picture.</summary>
public static class ScreenCapture
{
    static readonly List<string> Pending = new();
    public static void Request(string path) { lock (Pending) Pending.Add(path); }

    /// <summary>
    /// Copies the screen rectangle (x, y, w, h; y from the bottom, as the screen's pixels) into <paramref name="target"/>
    /// at (destX, destY). Meant for the end of the frame, after drawing. False, with a log line, without a screen to read.
    /// </summary>
    public static bool ReadPixels(Texture2D target, int x, int y, int w, int h, int destX, int destY)
    {
        if (target.Pixels == null) throw new ArgumentException("The picture must hold pixels.", nameof(target));
        if (Engine.Current.Renderer is not IScreenReader reader)
        {
            Log.Warning("No screen to read the picture from (no window)");
            return false;
        }
        var shot = reader.ReadScreen();
        if (shot is not { } s)
        {
            Log.Error("The screen could not be read");
            return false;
        }
        for (int row = 0; row < h; row++)
        {
            // Both pictures keep rows from the top; the rectangle is given from the bottom.
            int sy = s.height - 1 - (y + row), ty = target.height - 1 - (destY + row);
            if (sy < 0 || sy >= s.height || ty < 0 || ty >= target.height) continue;
            int x0 = Math.Max(0, Math.Max(x, x + (0 - destX))), x1 = Math.Min(Math.Min(s.width, x + w), x + (target.width - destX));
            if (x1 <= x0) continue;
            Buffer.BlockCopy(s.rgba, (sy * s.width + x0) * 4, target.Pixels, (ty * target.width + destX + (x0 - x)) * 4, (x1 - x0) * 4);
        }
        target.MarkChanged();
        return true;
    }

    internal static string[] Take()
    {
        lock (Pending)
        {
            if (Pending.Count == 0) return [];
            var a = Pending.ToArray();
            Pending.Clear();
            return a;
        }
    }
}
