namespace Stumpvale.Platform;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    internal override bool WantsUpdate => false;
    public Mesh? mesh;
}
