using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A rectangle anchored to its parent's rectangle, as interface objects are laid out.</summary>
public sealed class RectTransform : Component
{
    internal override bool WantsUpdate => false;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in canvas units (y up).</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span, in canvas units.</summary>
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Scale of this rectangle and its children about the pivot (panels pop with it).</summary>
    public Vector2 scale = Vector2.One;
    /// <summary>Multiplies the opacity of this rectangle and its children.</summary>
    public float alpha = 1f;

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(bottom + top));
        anchoredPosition = new((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Fixed size at an anchor point of the parent (0..1 each way), offset by <paramref name="offset"/>.</summary>
    public RectTransform At(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor; pivot = pivotAt ?? anchor;
        sizeDelta = size; anchoredPosition = offset;
        return this;
    }

    /// <summary>The rectangle in screen pixels (x, y of the bottom-left corner, y up), after parent scales.</summary>
    public UiRect ScreenRect => UiLayout.ScreenRect(this);

    /// <summary>The stack that places this rectangle's children, if any.</summary>
    internal StackLayout? Stack;
    Vector2? _natural;

    /// <summary>The size this rectangle was built with: what a stack it stands in gives it when no element says otherwise.
    /// Taken the first time a stack asks, since the stack then writes <see cref="sizeDelta"/> itself.</summary>
    internal Vector2 NaturalSize => _natural ??= sizeDelta;
}
