namespace Stumpvale.Platform;

/// <summary>A picture in memory (RGBA8, rows top to bottom) or a file; the renderer uploads it on first use.</summary>
public sealed class Texture2D
{
    public string name;
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA8 pixels, row 0 at the top; null for a texture loaded from a file.</summary>
    public byte[]? Pixels { get; }
    public string? FilePath { get; }
    /// <summary>Bumped when the pixels change so the renderer re-uploads.</summary>
    public int Version { get; private set; }
    public bool Repeat { get; set; } = true;

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        this.name = name; this.width = width; this.height = height; Pixels = rgba;
    }

    public Texture2D(string name, string filePath, int width = 0, int height = 0)
    {
        this.name = name; FilePath = filePath; this.width = width; this.height = height;
    }

    public void MarkChanged() => Version++;
    public override string ToString() => name;
}
