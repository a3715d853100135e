using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A sprite (or a flat colour when it has none) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    /// <summary>0..1 of the width shown, for filled images (progress bars).</summary>
    public float fillAmount = 1f;
    /// <summary>Corner rounding in canvas units for flat panels.</summary>
    public float cornerRadius;
    public bool preserveAspect;
    /// <summary>Fills the rectangle with the picture in its own shape, cutting off what overhangs (a portrait backdrop in
    /// a landscape window), rather than stretching it; <see cref="coverFocus"/> is the point of the picture kept in view.</summary>
    public bool cover;
    /// <summary>With <see cref="cover"/>: the point of the picture (0..1 across, 0..1 down from its top) that stays in view.</summary>
    public Vector2 coverFocus = new(0.5f, 0.5f);
}
