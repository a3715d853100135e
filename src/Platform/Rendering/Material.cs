using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>The look of a surface: colour, main texture with offset and scale, lit or unlit.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Lit by the directional light; unlit surfaces show their colour as is (sky, crowd).</summary>
    public bool lit = true;
    public bool transparent;
    /// <summary>Drawn together with every other renderer whose instancing material looks the same but for its texture
    /// offset, whatever their meshes: one draw call for a crowd of repeated figures, each with its own place and
    /// flip-book frame, or for the limbs of one figure. Each is written into the shared call in its world place every
    /// frame, so it suits many small meshes, not one large one.</summary>
    public bool enableInstancing;

    public Material(string name) => this.name = name;

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material Clone(string? newName = null) => new(newName ?? name)
    {
        color = color, mainTexture = mainTexture, mainTextureOffset = mainTextureOffset,
        mainTextureScale = mainTextureScale, lit = lit, transparent = transparent, enableInstancing = enableInstancing,
    };

    public override string ToString() => name;
}
