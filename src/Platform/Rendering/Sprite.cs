namespace Stumpvale.Platform;

/// <summary>A texture shown by an interface image.</summary>
public sealed class Sprite(Texture2D texture)
{
    public Texture2D texture { get; } = texture;
    public string name => texture.name;
}
