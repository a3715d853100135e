namespace Stumpvale.Platform;

/// <summary>Encodes pictures for files.</summary>
public static class ImageConversion
{
    /// <summary>The picture as PNG bytes; null (logged) when it cannot be encoded.</summary>
    public static byte[]? EncodeToPNG(Texture2D picture)
    {
        if (picture.Pixels == null) { Log.Error($"Picture '{picture.name}' has no pixels to encode"); return null; }
        var png = RaylibRenderer.EncodePng(picture.Pixels, picture.width, picture.height);
        if (png == null) Log.Error($"Picture '{picture.name}' could not be encoded as PNG");
        return png;
    }
}
