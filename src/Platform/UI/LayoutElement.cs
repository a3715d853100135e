using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// How a child of a <see cref="StackLayout"/> may be sized: the size it would like, the least it can do with along
/// the stack, and whether it takes spare room or the stack's whole breadth. A child without one keeps the size it
/// was built with (its first <see cref="RectTransform.sizeDelta"/>), neither shrunk nor grown.
/// </summary>
public sealed class LayoutElement : Component
{
    internal override bool WantsUpdate => false;

    /// <summary>The size it would like, in canvas units; zero on an axis takes the size it was built with (or, for a stack, its content's).</summary>
    public Vector2 preferredSize;
    /// <summary>The least it can do with, in canvas units; zero on an axis means it does not shrink on that axis.</summary>
    public Vector2 minSize;
    /// <summary>Its share of room left over along the stack (0: none).</summary>
    public float flexible;
    /// <summary>Takes the stack's whole breadth across its axis, less the padding.</summary>
    public bool stretchAcross;
    /// <summary>Placed by its own anchors (a badge on a corner), not by the stack.</summary>
    public bool ignoreLayout;
}
