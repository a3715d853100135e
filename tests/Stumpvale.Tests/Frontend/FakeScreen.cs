using Stumpvale.Platform;

namespace Stumpvale.Tests.Frontend;

/// <summary>A screen for the headless host: a picture with a red top half over a blue bottom half, which it also
/// writes where the engine is asked to capture, at the end of the frame as the window's renderer does.</summary>
sealed class FakeScreen(int width, int height) : IFrameRenderer, IScreenReader
{
    public bool Captures = true;
    public readonly byte[] Pixels = MakePixels(width, height);

    static byte[] MakePixels(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (y < h / 2) px[i] = 255; else px[i + 2] = 255;
                px[i + 3] = 255;
            }
        return px;
    }

    public void Draw(Engine engine) { }

    public void AfterFrame(Engine engine)
    {
        foreach (var path in ScreenCapture.Take())
            if (Captures) File.WriteAllBytes(path, ImageConversion.EncodeToPNG(new Texture2D("capture", width, height, Pixels))!);
    }

    public void ReleaseUnusedAssets() { }
    public (byte[] rgba, int width, int height)? ReadScreen() => ((byte[])Pixels.Clone(), width, height);
}
