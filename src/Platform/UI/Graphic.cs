namespace Stumpvale.Platform;

/// <summary>Something drawn on the interface with a colour; may catch touches.</summary>
public abstract class Graphic : Component
{
    internal override bool WantsUpdate => false;
    public Color color = Color.white;
    public bool raycastTarget = true;
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{gameObject.name}' has no RectTransform.");
}
