namespace Stumpvale.Platform;

/// <summary>Something drawn with a material.</summary>
public abstract class Renderer : Component
{
    internal override bool WantsUpdate => false;
    Material? _material;

    /// <summary>This renderer's material; changing its fields changes this object's look.</summary>
    public Material? material { get => _material; set => _material = value; }
    public Material? sharedMaterial { get => _material; set => _material = value; }
    /// <summary>Draws a soft round shadow on the ground under the object.</summary>
    public bool castBlobShadow;
    public float blobShadowSize = 1f;
    /// <summary>Solid renderers are drawn in rising order (equal orders as they were made). What lies behind everything
    /// near (the ground, the sky) goes last, so the depth test spares shading the pixels nearer things cover: the
    /// same picture for less work.</summary>
    public int drawOrder;
}
