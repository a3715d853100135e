namespace Stumpvale.Platform;

/// <summary>The scene's directional light: it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    internal override bool WantsUpdate => false;
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.38f, 0.42f);
}
