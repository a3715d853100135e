using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>The root of a screen-interface tree, scaled from a reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    internal override bool WantsUpdate => false;
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 scales with the width, 1 with the height, in between a blend (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    /// <summary>
    /// In a window wider than the reference's shape, the canvas keeps the reference's width and at least this many
    /// units of height, and past that scales with the window's height alone (0: the blend above at every shape). A
    /// landscape window then has the interface as readable as a portrait one, on a wider canvas.
    /// </summary>
    public float minHeight;

    /// <summary>Screen pixels per interface unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>Screen pixels per interface unit in a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        float w = width / referenceResolution.X, h = height / referenceResolution.Y;
        // Wider than the reference: the same scale as the blend at the reference's own shape, where w equals h.
        if (minHeight > 0 && w > h) return Math.Min(w, height / minHeight);
        return MathF.Exp(MathF.Log(w) * (1 - matchWidthOrHeight) + MathF.Log(h) * matchWidthOrHeight);
    }
}
